namespace Vantor.IAP.Pelko;

/// <summary>
/// The Google Play payment step: the game code starts the store purchase in <see cref="Pelko_Payment.CallPayment"/>
/// and calls <see cref="PaymentEnd"/> when the store has answered.
/// </summary>
public abstract class Pelko_Payment_Google : Pelko_Payment
{
    /// <summary>The store's purchase token.</summary>
    public string? ResultGoogleToken;
    /// <summary>The app's package name.</summary>
    public string? ResultGooglePackageName;
    /// <summary>The store's purchase state.</summary>
    public int ResultGooglePurchaseState;

    /// <summary>Takes the store's answer and ends the step on its next advance.</summary>
    public void PaymentEnd(bool paySuccess, string? packageName, string? token, int purchaseState)
    {
        ResultGoogleToken = token;
        ResultGooglePackageName = packageName;
        ResultGooglePurchaseState = purchaseState;
        PaySuccess = paySuccess;
        _isDone = true;
    }

    /// <inheritdoc />
    /// <exception cref="InvalidCastException">The record is not a <see cref="BuyProduct_Google"/>.</exception>
    public override void OnEnd(BuyProduct buyResult)
    {
        var google = (BuyProduct_Google)buyResult;
        google.GooglePackageName = ResultGooglePackageName;
        google.GoogleToken = ResultGoogleToken;
        google.GooglePurchaseState = ResultGooglePurchaseState;
    }
}
