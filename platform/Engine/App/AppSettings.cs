using System.Globalization;

namespace Platform.Engine.App;

/// <summary>What the host reports about the app and the device. Every value is a setting so tests can choose it.</summary>
public sealed class AppSettings
{
    /// <summary>The app version the host reports.</summary>
    public string AppVersion { get; set; } = "1.0.2";

    /// <summary>The platform the host reports.</summary>
    public HostPlatform Platform { get; set; } = HostPlatform.Android;

    /// <summary>Whether this is a debug build.</summary>
    public bool IsDebugBuild { get; set; }

    /// <summary>The culture the system language is taken from (the current UI culture when null).</summary>
    public CultureInfo? Culture { get; set; }

    /// <summary>Network reachability.</summary>
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>
    /// The folder that holds all of the app's data: the persistent-data folder and the app's own folder beside it.
    /// The per-user default under the XDG data folder when null.
    /// </summary>
    public string? DataPath { get; set; }

    /// <summary>The persistent-data folder that the game code and the hot-update files see; "persistent" under <see cref="DataPath"/> when null.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>
    /// The app's own folder (preferences, log, bundle cache, device id, analytics); "app" under <see cref="DataPath"/>
    /// when null, or, when only <see cref="PersistentDataPath"/> is set, a folder beside it named after it with "-app".
    /// </summary>
    public string? AppFilesPath { get; set; }

    /// <summary>The app package folder (shipped data); "package" next to the executable when null.</summary>
    public string? PackagePath { get; set; }

    /// <summary>The device's unique identifier; derived per machine and user when null.</summary>
    public string? DeviceUniqueIdentifier { get; set; }

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>The app's identifier, used for its data folder.</summary>
    public string ApplicationId { get; set; } = "com.pelko.launcher";
}
