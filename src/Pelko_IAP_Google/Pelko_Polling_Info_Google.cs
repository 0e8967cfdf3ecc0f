namespace Vantor.IAP.Pelko;

/// <summary>A polling record with the Google Play store's fields that the verification sends.</summary>
public class Pelko_Polling_Info_Google : Pelko_Polling_Info
{
    /// <summary>The app's package name.</summary>
    public string? Google_PackageName;
    /// <summary>The store's purchase token.</summary>
    public string? Google_Token;
}
