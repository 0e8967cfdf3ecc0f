namespace Vantor.IAP.Pelko;

/// <summary>A purchase step that reads from and writes back to the purchase record.</summary>
public abstract class Pelko_IAPCoroutine : IAP_Coroutine
{
    /// <summary>Whether the step succeeded.</summary>
    public abstract bool Success { get; }

    /// <summary>Writes the step's results into the record; empty in the base.</summary>
    public virtual void OnEnd(BuyProduct buyProduct) { }

    /// <summary>Reads what the step needs from the record; empty in the base.</summary>
    public virtual void OnInit(BuyProduct buyProduct) { }
}
