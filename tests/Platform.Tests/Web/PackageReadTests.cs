/*
 * Checks that `WebRequest` reads local files from inside the package folder, by plain path or file
 * URL, and refuses other local paths. The constructor writes one file inside the package and one
 * outside it, and each test runs a request through `WebFrames.Run`. Both refusals and missing
 * files end as `ConnectionError`, so the error text tells them apart.
 */
using Platform.Web;

namespace Platform.Tests.Web;

public sealed class PackageReadTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly string _package;

    public PackageReadTests()
    {
        _package = _engine.Host.App.PackagePath;
        Directory.CreateDirectory(Path.Combine(_package, "hotcode"));
        File.WriteAllText(Path.Combine(_package, "hotcode", "mscorlib.bytes"), "metadata image");
        File.WriteAllText(Path.Combine(_engine.DataPath, "secret.txt"), "outside the package");
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The last row steps up and back down but ends inside the package, so ".." alone is no ground
    /// for refusal.
    /// </summary>
    [Theory]
    [InlineData("{0}/hotcode/mscorlib.bytes")]
    [InlineData("file://{0}/hotcode/mscorlib.bytes")]
    [InlineData("file://{0}/hotcode/../hotcode/mscorlib.bytes")]
    public void Package_files_are_read_by_path_or_file_url(string form)
    {
        using var r = WebFrames.Run(_engine, WebRequest.Get(string.Format(form, _package)));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal("metadata image", r.Text);
        // No HTTP exchange takes place, so the code stays 0. The 14 bytes are the length of
        // "metadata image".
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal(14UL, r.DownloadedBytes);
    }

    /// <summary>
    /// The last row is the package folder itself, which is refused like the paths outside it.
    /// </summary>
    [Theory]
    [InlineData("{0}/../secret.txt")]
    [InlineData("file://{0}/../secret.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("file:///etc/hostname")]
    [InlineData("{0}")]
    public void Local_paths_outside_the_package_are_refused(string form)
    {
        using var r = WebFrames.Run(_engine, WebRequest.Get(string.Format(form, _package)));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.StartsWith("Refused", r.Error);
        Assert.Null(r.Text);
    }

    [Fact]
    public void A_missing_package_file_is_a_connection_error_naming_it()
    {
        using var r = WebFrames.Run(_engine, WebRequest.Get(_package + "/hotcode/none.bytes"));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Contains("none.bytes", r.Error);
    }

    [Fact]
    public void A_package_file_is_copied_into_persistent_storage()
    {
        string target = Path.Combine(_engine.Host.App.PersistentDataPath, "mscorlib.bytes");
        using var r = WebFrames.Run(_engine, WebRequest.GetFile(_package + "/hotcode/mscorlib.bytes", target, removeFileOnAbort: false));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal("metadata image", File.ReadAllText(target));
    }
}
