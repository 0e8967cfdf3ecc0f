namespace Vantor.IAP.Pelko;

/// <summary>How a purchase, restore or check ended.</summary>
public enum BuyResultCode
{
    /// <summary>The order was verified.</summary>
    Success = 0,
    /// <summary>Nothing more specific applies (also the value while a routine runs).</summary>
    Fail = 1,
    /// <summary>Another purchase or restore was running.</summary>
    Fail_IsBuying = 2,
    /// <summary>A recovery pass was running.</summary>
    Fail_IsPolling = 3,
    /// <summary>Not set by the client.</summary>
    Fail_PostError = 4,
    /// <summary>The server did not create the order (a failed transport included).</summary>
    Fail_MakeOrderFail = 5,
    /// <summary>The server still holds an unfinished order.</summary>
    Fail_HasUnFinishOrder = 6,
    /// <summary>The store payment did not succeed.</summary>
    Fail_PaymentFail = 7,
    /// <summary>Not set by the client.</summary>
    Fail_PayDelay = 8,
    /// <summary>No verification answered yes or cancel.</summary>
    Fail_VerificationFail = 9,
    /// <summary>The server asked for the order to be cancelled.</summary>
    Fail_VerificationFailCancelOrder = 10,
    /// <summary>Not set by the client.</summary>
    Fail_ChoosePayTypeCancel = 11,
}
