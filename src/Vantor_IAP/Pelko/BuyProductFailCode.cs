namespace Vantor.IAP.Pelko;

/// <summary>Failure codes for the game code's own use; the client does not use them.</summary>
public enum BuyProductFailCode
{
    /// <summary>Generic failure.</summary>
    Fail = 0,
    /// <summary>A request failed.</summary>
    Fail_PostError = 1,
    /// <summary>The order was not created.</summary>
    Fail_MakeOrderFail = 2,
    /// <summary>An unfinished order exists.</summary>
    Fail_HasUnFinishOrder = 3,
    /// <summary>The payment failed.</summary>
    Fail_PaymentFail = 4,
    /// <summary>The payment is delayed.</summary>
    Fail_PayDelay = 5,
    /// <summary>The verification failed.</summary>
    Fail_VerificationFail = 6,
}
