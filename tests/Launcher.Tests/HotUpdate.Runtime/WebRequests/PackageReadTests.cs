/*
 * Covers reading and copying files shipped in the package through LightPreloadWebRequestHelper on
 * the desktop platform. Paths are given relative to the package, and the helper turns them into
 * package URLs and runs them as requests, so each test pumps the engine until its task completes.
 * Failures come back as error strings rather than exceptions: reads return data and error as a
 * pair, while a copy returns only the error, with null for success.
 */
using Pelko;
using Platform.Engine.App;

namespace Launcher.Tests.HotUpdate.Runtime.WebRequests;

public sealed class PackageReadTests : IDisposable
{
    private readonly EngineFixture _engine = new(new AppSettings { Platform = HostPlatform.Desktop });

    /// <summary>
    /// The helper's request state is static, so it is reset before each test and again in Dispose,
    /// while the engine still exists.
    /// </summary>
    public PackageReadTests() => LightPreloadWebRequestHelper.ResetRequests();

    public void Dispose()
    {
        LightPreloadWebRequestHelper.ResetRequests();
        _engine.Dispose();
    }

    [Fact]
    public void ReadLocalBytesAsync_reads_a_shipped_file_through_its_package_url()
    {
        _engine.WritePackageFile("hotcode/meta.dll.bytes", "image");
        var read = LightPreloadWebRequestHelper.ReadLocalBytesAsync("hotcode/meta.dll.bytes");
        _engine.PumpUntil(() => read.IsCompleted);

        var (data, error) = TaskResults.Of(read);
        Assert.Null(error);
        Assert.Equal("image"u8.ToArray(), data);
    }

    [Fact]
    public void A_missing_package_file_is_an_error_with_the_package_url_in_brackets()
    {
        var read = LightPreloadWebRequestHelper.ReadLocalBytesAsync("hotcode/none.bytes");
        _engine.PumpUntil(() => read.IsCompleted);

        var (data, error) = TaskResults.Of(read);
        Assert.Null(data);
        // The error ends with the full package URL, not the relative path that was passed in, so
        // the message shows where the read actually looked.
        Assert.EndsWith("(" + HotUpdateManager.GetPlayerDataURl("hotcode/none.bytes") + ")", error);
    }

    [Fact]
    public void A_read_that_leaves_the_package_is_refused()
    {
        File.WriteAllText(Path.Combine(_engine.DataPath, "secret.txt"), "no");
        var read = LightPreloadWebRequestHelper.ReadLocalBytesAsync("../secret.txt");
        _engine.PumpUntil(() => read.IsCompleted);

        var (data, error) = TaskResults.Of(read);
        Assert.Null(data);
        // Climbing out with .. must end as an ordinary error with no data, so a caller needs no
        // separate handling for it.
        Assert.NotNull(error);
    }

    [Fact]
    public void CopyLocalFileAsync_seeds_persistent_storage_and_reports_null()
    {
        _engine.WritePackageFile("seed/core.bytes", "seed content");
        // The read of Instance is for its effect: it brings the manager into being before the
        // static GetDownloadDataPath is asked for the target.
        _ = HotUpdateManager.Instance;
        string target = HotUpdateManager.GetDownloadDataPath("core.bytes");

        var copy = LightPreloadWebRequestHelper.CopyLocalFileAsync("seed/core.bytes", target);
        _engine.PumpUntil(() => copy.IsCompleted);

        Assert.Null(TaskResults.Of(copy));
        Assert.Equal("seed content", File.ReadAllText(target));
    }

    [Fact]
    public void CopyLocalFileAsync_of_a_missing_file_reports_the_error_and_writes_nothing()
    {
        _ = HotUpdateManager.Instance;
        string target = HotUpdateManager.GetDownloadDataPath("gone.bytes");

        var copy = LightPreloadWebRequestHelper.CopyLocalFileAsync("seed/gone.bytes", target);
        _engine.PumpUntil(() => copy.IsCompleted);

        Assert.NotNull(TaskResults.Of(copy));
        // A failed copy must not leave an empty or partial target, which a later existence check
        // could take for a seeded file.
        Assert.False(File.Exists(target));
    }
}
