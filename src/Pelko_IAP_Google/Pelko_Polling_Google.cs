namespace Vantor.IAP.Pelko;

/// <summary>The recovery poller for Google Play purchases: verification goes through <see cref="Pelko_Verification_Google"/>.</summary>
public abstract class Pelko_Polling_Google : Pelko_Polling
{
    /// <inheritdoc />
    public override Pelko_Verification NewVerification => new Pelko_Verification_Google();
}
