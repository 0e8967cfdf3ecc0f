using System.Diagnostics;
using System.Globalization;
using Platform.Engine.Logging;

namespace Platform.Engine.App;

/// <summary>The resolved app and device facts of one host, and the few app-level actions (open a URL, quit).</summary>
public sealed class AppEnvironment
{
    private readonly AppSettings _settings;
    private readonly EngineLog _log;
    private readonly EngineHost _host;
    private string? _deviceId;

    internal AppEnvironment(EngineHost host, AppSettings settings, EngineLog log)
    {
        _host = host;
        _settings = settings;
        _log = log;
        // Looked up only when used: settings that name their folders need no per-user default.
        string? data = null;
        string Data() => data ??= DataPathOf(settings);
        string persistent = Path.GetFullPath(settings.PersistentDataPath ?? Path.Combine(Data(), DataLayout.PersistentFolder));
        string appFiles = Path.GetFullPath(settings.AppFilesPath
            ?? (settings.PersistentDataPath != null && settings.DataPath == null
                ? DataLayout.AppFilesBeside(settings.PersistentDataPath)
                : Path.Combine(Data(), DataLayout.AppFilesFolder)));
        if (settings.PersistentDataPath == null && settings.AppFilesPath == null && !MoveOldLayout(Data(), persistent, appFiles))
            persistent = appFiles = Data();
        PersistentDataPath = persistent;
        AppFilesPath = appFiles;
        PackagePath = PackagePathOf(settings);
    }

    /// <summary>The full path of the data folder that <paramref name="settings"/> give, the per-user default when they name none.</summary>
    /// <exception cref="InvalidOperationException">They name none and the environment gives no <see cref="UserDataHome"/>.</exception>
    public static string DataPathOf(AppSettings settings) => Path.GetFullPath(settings.DataPath ?? DefaultDataPath(settings.ApplicationId));

    /// <summary>
    /// The per-user data home the default data folder lies in: XDG_DATA_HOME when it is a full path (a relative one
    /// counts as unset), else ".local/share" in the home folder; null when the home folder does not exist either.
    /// </summary>
    public static string? UserDataHome()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        // The runtime answers "" for a home folder that does not exist; joined on, that would be a folder under
        // whatever the working directory happens to be.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.IsPathFullyQualified(home) ? Path.Combine(home, ".local", "share") : null;
    }

    /// <summary>The full path of the app package folder that <paramref name="settings"/> give, "package" beside the executable when they name none.</summary>
    public static string PackagePathOf(AppSettings settings) => Path.GetFullPath(settings.PackagePath ?? Path.Combine(AppContext.BaseDirectory, "package"));

    /// <summary>The settings the host was created with (changes apply at once).</summary>
    public AppSettings Settings => _settings;

    /// <summary>The app version.</summary>
    public string Version => _settings.AppVersion;

    /// <summary>The platform reported.</summary>
    public HostPlatform Platform => _settings.Platform;

    /// <summary>Whether the platform reported is Android.</summary>
    public bool IsAndroid => _settings.Platform == HostPlatform.Android;

    /// <summary>Whether this is a debug build.</summary>
    public bool IsDebugBuild => _settings.IsDebugBuild;

    /// <summary>The system language, from the configured culture.</summary>
    public SystemLanguage SystemLanguage => SystemLanguages.FromCulture(_settings.Culture ?? CultureInfo.CurrentUICulture);

    /// <summary>Network reachability.</summary>
    public NetworkReachability Reachability => _settings.Reachability;

    /// <summary>The persistent-data folder, where the game code and the hot-update files live (created on first use by those who write there).</summary>
    public string PersistentDataPath { get; }

    /// <summary>
    /// The app's own folder: preferences, log, bundle cache, device id and analytics records. It lies beside the
    /// persistent-data folder, out of reach of any name an update list gives (created on first use). Only in a run
    /// that could not move an old layout over (a full or read-only disk) are both folders the data folder itself.
    /// </summary>
    public string AppFilesPath { get; }

    /// <summary>The app package folder (read only).</summary>
    public string PackagePath { get; }

    /// <summary>The device's unique identifier.</summary>
    public string DeviceUniqueIdentifier => _deviceId ??= _settings.DeviceUniqueIdentifier ?? DeviceIdentity.Derive(AppFilesPath);

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth => _settings.ScreenWidth;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight => _settings.ScreenHeight;

    /// <summary>What opens web pages; the system browser unless replaced.</summary>
    public IUrlOpener UrlOpener { get; set; } = new SystemBrowserOpener();

    /// <summary>
    /// Opens <paramref name="url"/> in the system browser. Only absolute http and https addresses are opened;
    /// anything else is refused with a logged error, so a file path or a command can never be started this way.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Error($"Refused to open \"{url}\": only http and https addresses are opened.");
            return false;
        }
        try
        {
            UrlOpener.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            _log.Error($"Could not open {uri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the host to quit after the current frame.</summary>
    public void Quit() => _host.Quit();

    // An install laid out the old way must not lose the player's preferences, nor download everything again.
    // Returns false when the move failed before the preferences moved: this run then keeps the old layout.
    private bool MoveOldLayout(string data, string persistent, string appFiles)
    {
        try
        {
            DataLayout.MoveOldLayout(data, persistent, appFiles, _log);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool old = DataLayout.PreferencesStillOld(data);
            _log.Error($"Could not move the old data layout in {data} over{(old ? ", this run keeps it" : "")}: {e.Message}");
            return !old;
        }
    }

    private static string DefaultDataPath(string appId) =>
        Path.Combine(UserDataHome() ?? throw new InvalidOperationException(
            "No data folder: XDG_DATA_HOME is not a full path and the home folder (HOME) does not exist; name the data folder in the settings."), appId);

    private sealed class SystemBrowserOpener : IUrlOpener
    {
        public void Open(Uri url)
        {
            // The address goes as one argument to the opener program, never through a shell.
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            start.ArgumentList.Add(url.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
    }
}
