/*
 * Pins the paths and URLs HotUpdateManager builds for persistent storage, the app package and the
 * versioned CDN folder. The static download path is empty until the first use of Instance copies
 * the host's persistent path into it, so most tests here touch Instance or deliberately avoid it.
 */
using Pelko;
using Platform.Engine.App;

namespace Launcher.Tests.HotUpdate.Runtime.HotUpdate;

public sealed class HotUpdateManagerPathTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Creating_the_manager_adds_the_scheduler_and_takes_the_persistent_path()
    {
        // Read before Instance is touched, since that first use is what fills the path.
        Assert.Equal("", HotUpdateManager.DownloadDataPath);
        var manager = HotUpdateManager.Instance;

        Assert.NotNull(manager.Owner.GetComponent<Scheduler>());
        Assert.Equal(_engine.PersistentPath, HotUpdateManager.DownloadDataPath);
        Assert.Equal("HotUpdateManager", manager.Owner.Name);
    }

    [Fact]
    public void GetDownloadDataPath_creates_both_folder_levels_under_persistent_storage()
    {
        // Used only for its side effect of setting the download path.
        _ = HotUpdateManager.Instance;
        string path = HotUpdateManager.GetDownloadDataPath("one/two/file.bin");

        Assert.Equal(_engine.PersistentPath + "/one/two/file.bin", path);
        Assert.True(Directory.Exists(Path.Combine(_engine.PersistentPath, "one", "two")));
    }

    [Fact]
    public void GetDownloadDataPath_without_a_persistent_path_refuses_instead_of_writing_at_the_root()
    {
        // Instance is not touched here, so the base is still empty and joining it would give
        // "/settings.json". The exception names the requested file.
        var e = Assert.Throws<PelkoException>(() => HotUpdateManager.GetDownloadDataPath("settings.json"));
        Assert.Contains("settings.json", e.Message);
    }

    [Theory]
    [InlineData(HostPlatform.Android, "")]
    [InlineData(HostPlatform.Desktop, "file://")]
    public void Package_urls_carry_the_platform_prefix(HostPlatform platform, string prefix)
    {
        // Set after the host was made, so the prefix has to be worked out at the time of the call.
        _engine.Host.App.Settings.Platform = platform;

        Assert.Equal(_engine.PackagePath + "/hotcode/x.bytes", HotUpdateManager.GetPlayerDataPath("hotcode/x.bytes"));
        Assert.Equal(prefix + _engine.PackagePath + "/hotcode/x.bytes", HotUpdateManager.GetPlayerDataURl("hotcode/x.bytes"));
    }

    [Fact]
    public void GetDownloadFile_is_the_file_in_the_current_version_folder()
    {
        _engine.WriteGameConst(version: "2.0");
        HotUpdateManager.Instance.HotUpdateVer = "v5";
        // "2.0" comes from the shipped GameConstConfig and "v5" from HotUpdateVer; the requested
        // folder is appended as given, with its trailing slash.
        Assert.Equal("google/prod/2.0/v5/addressable/", HotUpdateManager.GetDownloadFile("addressable/"));
    }
}
