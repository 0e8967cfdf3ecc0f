namespace Packer.Packing;

/// <summary>What the packer builds around the content versions: the build's settings and the remote files.</summary>
public sealed record PackOptions
{
    /// <summary>Whether the build is a development build ("dev" folders instead of "prod").</summary>
    public bool IsDev { get; init; }
    /// <summary>The configuration version, the folder under "google/dev|prod/".</summary>
    public string ConfigVersion { get; init; } = "1.0.0";
    /// <summary>The app version the login-server file "ServerConfig{version}.json" is written for.</summary>
    public string AppVersion { get; init; } = "1.0.2";
    /// <summary>Whether the build has hot update on.</summary>
    public bool HotUpdate { get; init; } = true;
    /// <summary>Whether the build's configuration asks for logs.</summary>
    public bool ShowLog { get; init; } = true;
    /// <summary>The login server of the build, a member name of the server enumeration.</summary>
    public string ServerType { get; init; } = "Test";
    /// <summary>The distribution channel flags of the build.</summary>
    public int Channel { get; init; } = 64;
    /// <summary>Device codes of the debug device list.</summary>
    public IReadOnlyList<string> DebugDevices { get; init; } = Array.Empty<string>();
    /// <summary>The version folder debug devices take; null takes the newest version's.</summary>
    public string? DebugVersionFolder { get; init; }
    /// <summary>The version table; null writes one channel-1 entry that lets <see cref="AppVersion"/> run.</summary>
    public IReadOnlyList<AppVersionEntry>? AppVersions { get; init; }
    /// <summary>The store page the version table points at.</summary>
    public string StoreUrl { get; init; } = "http://127.0.0.1/store/demo-game";
    /// <summary>Metadata images of the app's own modules (name with ".dll", image), shipped under "hotcode/".</summary>
    public IReadOnlyList<NamedFile> MetadataModules { get; init; } = Array.Empty<NamedFile>();
    /// <summary>Further settings assets by name (for example "EndpointConfig"), each written as JSON.</summary>
    public IReadOnlyDictionary<string, object> ExtraSettingsAssets { get; init; } = new Dictionary<string, object>();
    /// <summary>The launcher's language table; null ships the one the launcher keeps.</summary>
    public string? LanguageTable { get; init; }
}
