namespace Vantor.IAP.Pelko;

/// <summary>What the store says about an unfinished order.</summary>
public enum Pelko_Polling_NativePurchaseState
{
    /// <summary>The store check set nothing.</summary>
    NoSet = 0,
    /// <summary>The store knows no such purchase.</summary>
    NotExist = 1,
    /// <summary>The store says it was paid.</summary>
    ExistPaySuccess = 2,
    /// <summary>The store says the payment failed.</summary>
    ExistPayFail = 3,
}
