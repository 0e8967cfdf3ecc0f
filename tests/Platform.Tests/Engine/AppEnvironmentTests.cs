/*
 * Checks what the host tells an application about its surroundings: platform, language, device id,
 * data folders, opening of URLs, version and quitting. Most tests build a host from AppSettings
 * and read the answer through the static AppInfo, so the host must exist before AppInfo is asked.
 * The device id tests call DeviceIdentity.Derive directly with paths inside a temporary folder,
 * which each test gets for itself and which is deleted afterwards.
 */
using System.Globalization;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Logging;

namespace Platform.Tests.Engine;

public sealed class AppEnvironmentTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-env-" + Guid.NewGuid().ToString("N"));

    public AppEnvironmentTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so an IOException is
        // ignored; other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(HostPlatform.Android, true)]
    [InlineData(HostPlatform.Desktop, false)]
    public void The_platform_is_a_setting_of_the_host(HostPlatform platform, bool android)
    {
        // The value comes from the settings and not from the operating system, so the Android row
        // passes on a desktop machine.
        using var f = new EngineFixture(new AppSettings { Platform = platform });
        Assert.Equal((platform, android), (AppInfo.Platform, AppInfo.IsAndroid));
    }

    /// <summary>
    /// Chinese is told apart by region or script: zh-CN and zh-Hans are simplified, zh-TW
    /// traditional. For the other languages the region does not matter, and a language without a
    /// member of its own, such as Swahili, gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    public void The_system_language_follows_the_culture(string culture, SystemLanguage expected)
    {
        using var f = new EngineFixture(new AppSettings { Culture = CultureInfo.GetCultureInfo(culture) });
        Assert.Equal(expected, AppInfo.SystemLanguage);
    }

    [Fact]
    public void The_device_id_is_stable_per_machine_and_user_and_never_the_raw_machine_id()
    {
        string machineIdFile = Path.Combine(_folder, "machine-id");
        // The raw id is itself 32 characters long, so the length check below could not tell it
        // from a derived one; the two checks before it do.
        const string raw = "0123456789abcdef0123456789abcdef";
        File.WriteAllText(machineIdFile, raw + "\n");
        string first = DeviceIdentity.Derive(Path.Combine(_folder, "a"), machineIdFile);
        string again = DeviceIdentity.Derive(Path.Combine(_folder, "b"), machineIdFile);
        Assert.Equal(first, again); // a property of the machine, not of the data folder
        Assert.NotEqual(raw, first);
        Assert.DoesNotContain(raw, first);
        Assert.Equal(32, first.Length);

        File.WriteAllText(machineIdFile, "fedcba9876543210fedcba9876543210");
        // Folder "a" was already used for the first id, so a changed machine id must win over
        // anything kept there.
        Assert.NotEqual(first, DeviceIdentity.Derive(Path.Combine(_folder, "a"), machineIdFile));
    }

    [Fact]
    public void Without_a_machine_id_a_generated_id_is_kept_in_persistent_data_and_a_damaged_one_replaced()
    {
        // Neither this folder nor the machine id file exists yet, so Derive has to create the
        // folder before it can store its id.
        string data = Path.Combine(_folder, "data");
        string missing = Path.Combine(_folder, "no-machine-id");
        string id = DeviceIdentity.Derive(data, missing);
        Assert.Equal(id, DeviceIdentity.Derive(data, missing));
        Assert.Equal(id, File.ReadAllText(Path.Combine(data, "device-id")));
        Assert.NotEqual(id, DeviceIdentity.Derive(Path.Combine(_folder, "other"), missing)); // another install, another id

        // The text is not 32 lowercase hex digits, so it counts as damaged: a new id takes its
        // place and is stored, as the repeated call shows.
        File.WriteAllText(Path.Combine(data, "device-id"), "not an id");
        string replaced = DeviceIdentity.Derive(data, missing);
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.Equal(replaced, DeviceIdentity.Derive(data, missing));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_data_folders_lie_under_the_xdg_data_folder_unless_set(bool relativeXdg)
    {
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block; a null puts it back to unset.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string xdg = relativeXdg ? "relative/share" : Path.Combine(_folder, "xdg");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        try
        {
            using (var host = new EngineHost(new EngineOptions { App = new AppSettings { ApplicationId = "com.example.app" } }))
            {
                // A relative XDG_DATA_HOME is invalid by the XDG rules and ignored for the home default.
                string root = relativeXdg
                    ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                    : xdg;
                Assert.Equal(Path.Combine(root, "com.example.app", "persistent"), host.App.PersistentDataPath);
                Assert.Equal(Path.Combine(root, "com.example.app", "app"), host.App.AppFilesPath);
            }
            // The same path is used in two ways. As PersistentDataPath it is taken as it stands,
            // and the app files go beside it with "-app" added; as DataPath it becomes the parent
            // of both folders. Both settings win over the XDG variable, which is still set here.
            string set = Path.Combine(_folder, "chosen");
            using (var host = new EngineHost(new EngineOptions { App = new AppSettings { PersistentDataPath = set } }))
                Assert.Equal((set, set + "-app"), (host.App.PersistentDataPath, host.App.AppFilesPath));
            using (var host = new EngineHost(new EngineOptions { App = new AppSettings { DataPath = set } }))
                Assert.Equal((Path.Combine(set, "persistent"), Path.Combine(set, "app")), (host.App.PersistentDataPath, host.App.AppFilesPath));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    /// <summary>
    /// Notes the addresses instead of launching anything, so a test can count what would have been
    /// opened.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        public void Open(Uri url) => Opened.Add(url);
    }

    /// <summary>
    /// Only an absolute address with the scheme http or https passes. File and script schemes,
    /// program paths, command lines and a bare host name are refused, and null is refused without
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/help?q=1", true)]
    [InlineData("http://127.0.0.1:8080/page", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("xterm -e sh", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_opened_and_the_rest_refused_with_a_logged_error(string? url, bool opens)
    {
        using var f = new EngineFixture();
        var opener = new RecordingOpener();
        // The opener is swapped before the call, so the accepted rows start no browser on the test
        // machine.
        f.Host.App.UrlOpener = opener;
        Assert.Equal(opens, AppInfo.OpenUrl(url));
        Assert.Equal(opens ? 1 : 0, opener.Opened.Count);
        var errors = f.Host.Log.Messages(LogLevel.Error);
        // A refusal must leave a trace in the log, and an accepted address must log no error.
        if (opens) Assert.Empty(errors);
        else Assert.Contains(errors, m => m.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void Version_and_quit_are_reported_and_quitting_stops_the_frames()
    {
        using var f = new EngineFixture(new AppSettings { AppVersion = "1.1.10001" });
        Assert.Equal("1.1.10001", AppInfo.Version);
        // Quit only records the request. RunFrames is then asked for 5 frames and must run none,
        // which the frame count of 0 shows.
        AppInfo.Quit();
        Assert.True(f.Host.QuitRequested);
        f.Host.RunFrames(5, 0.1);
        Assert.Equal(0, f.Host.Time.FrameCount);
    }
}
