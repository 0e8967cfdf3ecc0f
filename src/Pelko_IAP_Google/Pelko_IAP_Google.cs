namespace Vantor.IAP.Pelko;

/// <summary>The orchestrator for Google Play purchases: verification goes through <see cref="Pelko_Verification_Google"/>.</summary>
public abstract class Pelko_IAP_Google : Pelko_IAP
{
    /// <inheritdoc />
    protected override Pelko_Verification NewVerification => new Pelko_Verification_Google();
}
