namespace Platform.Engine.App;

/// <summary>Static view of the current host's <see cref="AppEnvironment"/>.</summary>
public static class AppInfo
{
    private static AppEnvironment E => EngineHost.Current.App;

    /// <summary>The app version.</summary>
    public static string Version => E.Version;
    /// <summary>The platform reported.</summary>
    public static HostPlatform Platform => E.Platform;
    /// <summary>Whether the platform reported is Android.</summary>
    public static bool IsAndroid => E.IsAndroid;
    /// <summary>Whether this is a debug build.</summary>
    public static bool IsDebugBuild => E.IsDebugBuild;
    /// <summary>The system language.</summary>
    public static SystemLanguage SystemLanguage => E.SystemLanguage;
    /// <summary>Network reachability.</summary>
    public static NetworkReachability Reachability => E.Reachability;
    /// <summary>The persistent-data folder.</summary>
    public static string PersistentDataPath => E.PersistentDataPath;
    /// <summary>The app package folder.</summary>
    public static string PackagePath => E.PackagePath;
    /// <summary>The device's unique identifier.</summary>
    public static string DeviceUniqueIdentifier => E.DeviceUniqueIdentifier;
    /// <summary>Screen width in pixels.</summary>
    public static int ScreenWidth => E.ScreenWidth;
    /// <summary>Screen height in pixels.</summary>
    public static int ScreenHeight => E.ScreenHeight;
    /// <summary>Opens an http or https address in the system browser; refuses anything else.</summary>
    public static bool OpenUrl(string? url) => E.OpenUrl(url);
    /// <summary>Asks the host to quit.</summary>
    public static void Quit() => E.Quit();
    /// <summary>Whether the app has begun quitting.</summary>
    public static bool IsQuitting => EngineHost.CurrentOrNull?.IsQuitting ?? false;
}
