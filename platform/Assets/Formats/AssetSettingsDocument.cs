namespace Platform.Assets.Formats;

/// <summary>"settings.json": where the catalogue lives and the values its ids may refer to.</summary>
public sealed class AssetSettingsDocument
{
    /// <summary>Format version, 1.</summary>
    public int Format { get; set; } = 1;

    /// <summary>Id of the catalogue: "catalog.json", or "catalog.bundle" for the packed form; relative ids are taken
    /// relative to the folder of the settings file.</summary>
    public string Catalog { get; set; } = "catalog.json";

    /// <summary>Values substituted for "{Name}" in bundle ids (for example "RemoteLoadPath").</summary>
    public Dictionary<string, string> Variables { get; set; } = new();

    /// <summary>Limit of concurrent web requests; 0 keeps the system's default.</summary>
    public int MaxConcurrentWebRequests { get; set; }

    /// <summary>Time-out of one bundle download in whole seconds; 0 for none.</summary>
    public int WebRequestTimeout { get; set; }
}
