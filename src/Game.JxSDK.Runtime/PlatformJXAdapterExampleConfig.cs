using System;

/// <summary>
/// The example adapter's SDK ids: the app's SDK id and its ads token, values of the app's account with the
/// publisher. Loaded from the settings asset of this name when the package ships one; otherwise the defaults.
/// </summary>
[Serializable]
public sealed class PlatformJXAdapterExampleConfig
{
    /// <summary>The app's SDK id (three decimal digits).</summary>
    public string JxUrl = "208";

    /// <summary>The app's ads token.</summary>
    public string JxAppId = "wq83zbm5ns2j";
}
