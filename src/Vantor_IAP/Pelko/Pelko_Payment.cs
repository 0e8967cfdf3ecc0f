namespace Vantor.IAP.Pelko;

/// <summary>
/// The store payment step: its first advance calls <see cref="CallPayment"/>, where the game code starts the store
/// purchase; it finishes once the store has answered and the game code has set the done flag, whatever the answer.
/// </summary>
public abstract class Pelko_Payment : Pelko_IAPCoroutine
{
    /// <summary>The product to pay for.</summary>
    public string? ParamProductId;

    /// <summary>Whether the store payment succeeded.</summary>
    protected bool PaySuccess;

    /// <summary>The store's message, shown in the failure log.</summary>
    public string? ResultMessage;

    /// <inheritdoc />
    public override bool Success => PaySuccess;

    /// <inheritdoc />
    public override void OnInit(BuyProduct buyProduct) => ParamProductId = buyProduct.ProductId;

    /// <summary>Starts the store purchase of <paramref name="productId"/>.</summary>
    public abstract void CallPayment(string? productId);

    /// <inheritdoc />
    protected override void Run() => CallPayment(ParamProductId);
}
