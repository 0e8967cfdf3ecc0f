namespace Vantor.IAP.Pelko;

/// <summary>A verification of a paid order with the server; the store layer supplies the concrete request.</summary>
public abstract class Pelko_Verification : Pelko_Post
{
    /// <summary>The reply codes that ask for the order to be cancelled.</summary>
    public static readonly IReadOnlyList<string> CancelOrderCodes = new[] { "16001", "16002", "16008", "16012" };

    /// <summary>The server order id.</summary>
    public string? ParamOrderId;
    /// <summary>The store's product id.</summary>
    public string? ParamProductId;

    /// <summary>The reply asks for the order to be cancelled.</summary>
    public bool CancelOrder => Code is { } code && CancelOrderCodes.Contains(code);

    /// <summary>Fills the order and store fields from a polling record (call <see cref="Pelko_Post.OnInit(Pelko_Polling_Info)"/> first).</summary>
    public abstract void Polling(Pelko_Polling_Info pollingResult);

    /// <inheritdoc />
    protected override void PostEnd(bool success, string? result, string? error) => IAP_Event.Verification.Invoke(this);
}
