namespace Platform.Assets;

/// <summary>
/// A web request the asset system is about to send. Every handler of <see cref="AssetSystem.WebRequestOverride"/>
/// sees it before it goes out and may change its URL or headers.
/// </summary>
public sealed class AssetWebRequest
{
    internal AssetWebRequest(string url, int timeoutSeconds)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
    }

    /// <summary>The URL to fetch.</summary>
    public string Url { get; set; }

    /// <summary>Request headers by name.</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Time-out in whole seconds; 0 for none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>What the request fetches (a bundle's name, or a catalogue file).</summary>
    public string Purpose { get; internal set; } = "";
}
