/*
 * Checks how the file stage treats bodies that just meet or exceed its size limits. The tests
 * build a StageWorld whose package lacks the code file, set the limits on that world's host, in
 * most cases add a CDN fault on Route0, and then run the stage. The number of GET requests tells a
 * first success (1) from a refused attempt followed by a good one (2). The limits must be in place
 * before the stage starts.
 */
using System.IO.Compression;
using Launcher.Tests.Servers;
using Pelko;
using Platform.Web;
using Servers.Cdn;
using Root = Launcher.Tests.Servers.PackedCdnFixture;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>The file stage against bodies larger than their limits, with the limits set small on the app's host.</summary>
public sealed class FileStageLimitTests : IClassFixture<PackedCdnFixture>
{
    private readonly PackedCdnFixture _packed;

    public FileStageLimitTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    // The package ships no code, so the stage downloads "core.bytes" of version 2.
    private StageWorld WorldWithoutCode(Func<DownloadLimits, DownloadLimits> limits)
    {
        var world = new StageWorld(_packed);
        // With this copy in place the stage would seed storage from the package, and the tests on
        // core.bytes would see no download. The function passed in changes only the limits it
        // names; the others keep their defaults.
        File.Delete(Path.Combine(world.Package, "core.bytes"));
        DownloadLimits.Use(world.Engine.Host, limits(DownloadLimits.Default));
        return world;
    }

    private int Fetches(string path) => _packed.Cdn.Requests.Count(r => r.Method == "GET" && r.Path == Root.Root + path);

    private static void AssertNoTemporaryFiles(StageWorld world) =>
        Assert.DoesNotContain(world.StoredNames(), n => n.EndsWith(".part", StringComparison.Ordinal) || n.Contains(StoredFilesSuffix, StringComparison.Ordinal));

    /// <summary>
    /// A literal, so it has to change along with the suffix the stage gives its temporary files;
    /// otherwise the second half of AssertNoTemporaryFiles would match nothing and pass regardless.
    /// </summary>
    private const string StoredFilesSuffix = ".hotupdate-tmp";

    [Theory]
    [InlineData("ver.config", true)]
    [InlineData("ver.config", false)]
    [InlineData("2/updateList.json", true)]
    [InlineData("2/updateList.json", false)]
    public void A_text_past_its_limit_fails_the_attempt_and_the_retry_reads_the_real_one(string path, bool announced)
    {
        using var world = WorldWithoutCode(l => l with { TextBytes = 64 * 1024 });
        // One byte past the limit, 65,537 against 65,536, is enough for a refusal. Times(1) spoils
        // only the first answer, so the second request gets the real text.
        _packed.SetFault(CdnSite.Route0, CdnFault.Oversized(64 * 1024 + 1, announced).ForPathEnding(path).Times(1));

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.Equal("2", world.Manager.HotUpdateVer);
        Assert.Equal(2, Fetches(path));
        Assert.True(File.ReadAllBytes(world.Stored("core.bytes")).SequenceEqual(_packed.File(2, "core.bytes").Stored));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void The_update_list_is_read_up_to_the_text_limit_and_not_a_byte_past_it(int slack, bool read)
    {
        // Measures the list as the CDN holds it, so slack 0 sets the limit to the exact size and
        // slack -1 to one byte less. ver.config is held to the same limit, so it has to stay
        // shorter than the list for the second case to get as far as the list.
        int size = File.ReadAllBytes(Path.Combine(_packed.CdnRoot, Root.Root, "2", "updateList.json")).Length;
        using var world = WorldWithoutCode(l => l with { TextBytes = size + slack });
        Request? delivered = null;
        // Started directly and pumped with RunUntil, because the refused case has no finished
        // stage to wait for.
        var stage = InitializeRequest.InitializeAsync(r => delivered = r);

        if (read)
        {
            world.RunUntil(() => delivered != null);
            Assert.Equal(Request.Result.Success, stage.result);
            Assert.Equal(1, Fetches("2/updateList.json"));
            return;
        }
        // Every attempt is refused: the read goes on retrying (silently, then through the prompt) and stores nothing.
        world.RunUntil(() => Fetches("2/updateList.json") >= 3);
        Assert.Null(delivered);
        Assert.Equal(Request.Status.Processing, stage.status);
        Assert.DoesNotContain("core.bytes", world.StoredNames());
    }

    // The code archive is held to its archive limit, any other listed file to the file limit (cut, leaving no file).
    [Theory]
    [InlineData("core.bytes", true)]
    [InlineData("core.bytes", false)]
    [InlineData("catalog.json", true)]
    [InlineData("catalog.json", false)]
    public void A_download_past_its_limit_fails_the_attempt_and_the_retry_stores_the_real_one(string name, bool announced)
    {
        // OnCdn is the body as served, which for core.bytes is the packed archive, so the limit
        // here counts transferred bytes. The unpacked size has a limit of its own, CodeBytes.
        long size = _packed.File(2, name).OnCdn.LongLength;
        using var world = WorldWithoutCode(l => name == "core.bytes" ? l with { CodeArchiveBytes = size } : l with { FileBytes = size });
        _packed.SetFault(CdnSite.Route0, CdnFault.Oversized(size + 1, announced).ForPathEnding("2/" + name).Times(1));

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.Equal(2, Fetches("2/" + name));
        Assert.True(File.ReadAllBytes(world.Stored(name)).SequenceEqual(_packed.File(2, name).Stored));
        AssertNoTemporaryFiles(world);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_code_archive_at_its_limit_with_or_without_a_length_is_stored_unpacked_and_leaves_nothing_else(bool announced)
    {
        long size = _packed.File(2, "core.bytes").OnCdn.LongLength;
        using var world = WorldWithoutCode(l => l with { CodeArchiveBytes = size });
        if (!announced) _packed.SetFault(CdnSite.Route0, CdnFault.WithoutLength().ForPathEnding("2/core.bytes"));

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.Equal(1, Fetches("2/core.bytes"));
        // Single also proves there was one request. The recorded fault shows that the case really
        // ran as meant: none with a length, WithoutLength otherwise.
        Assert.Equal(announced ? null : CdnFaultKind.WithoutLength, _packed.Cdn.Requests.Single(r => r.Method == "GET" && r.Path == Root.Root + "2/core.bytes").Fault);
        Assert.True(File.ReadAllBytes(world.Stored("core.bytes")).SequenceEqual(_packed.File(2, "core.bytes").Stored));
        Assert.Equal(new[] { "catalog.bundle", "catalog.json", "core.bytes", "settings.json" }, world.StoredNames());
    }

    [Fact]
    public void A_code_archive_is_written_to_storage_as_it_arrives_not_held_in_memory()
    {
        using var world = WorldWithoutCode(l => l);
        _packed.SetFault(CdnSite.Route0, CdnFault.Stall(afterBytes: 100).ForPathEnding("2/core.bytes"));
        Request? delivered = null;
        var stage = InitializeRequest.InitializeAsync(r => delivered = r);

        // The stall holds the transfer at 100 bytes, so this state stays put until ReleaseStalls
        // and can be inspected without a race. The number has to match afterBytes above.
        world.RunUntil(() => LightPreloadWebRequestHelper.ActiveRequests.Any(r => r.WebRequest?.DownloadedBytes == 100));
        var handler = Assert.IsType<FileDownloadHandler>(LightPreloadWebRequestHelper.ActiveRequests.Single().WebRequest!.DownloadHandler);
        // The archive is downloaded under the stored name with the suffix twice,
        // core.bytes.hotupdate-tmp.hotupdate-tmp, and while it is under way its bytes sit in a
        // dot-file beside it that ends in .part.
        Assert.Equal(world.Stored("core.bytes" + StoredFilesSuffix + StoredFilesSuffix), handler.FilePath);
        Assert.Single(world.StoredNames(), n => n.StartsWith(".core.bytes" + StoredFilesSuffix + StoredFilesSuffix + ".", StringComparison.Ordinal) && n.EndsWith(".part", StringComparison.Ordinal));
        _packed.Cdn.ReleaseStalls();
        world.RunUntil(() => delivered != null);

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.True(File.ReadAllBytes(world.Stored("core.bytes")).SequenceEqual(_packed.File(2, "core.bytes").Stored));
        AssertNoTemporaryFiles(world);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void The_code_unpacks_up_to_its_limit_and_a_byte_more_fails_the_stage(int slack, bool stored)
    {
        // Stored is the unpacked content. With slack -1 the limit is one byte short of it, which
        // is why the error is expected to name unpacked - 1. A refused unpack fails the stage,
        // unlike a refused download, which is retried.
        long unpacked = _packed.File(2, "core.bytes").Stored.LongLength;
        using var world = WorldWithoutCode(l => l with { CodeBytes = unpacked + slack });

        var stage = world.RunFileStage();

        if (stored)
        {
            Assert.Equal(Request.Result.Success, stage.result);
            return;
        }
        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.Contains(Root.Root + "2/core.bytes", stage.error);
        Assert.Contains($"limit of {unpacked - 1} bytes", stage.error);
        Assert.DoesNotContain("core.bytes", world.StoredNames());
    }

    [Fact]
    public void A_gzip_bomb_stops_at_the_unpack_limit_commits_nothing_and_the_stage_retried_later_heals()
    {
        const long limit = 1 << 20;
        byte[] bomb = Gzip(new byte[64 << 20]); // some 64 KiB that inflate to 64 MiB
        Assert.True(bomb.Length < limit);
        using var world = WorldWithoutCode(l => l with { CodeBytes = limit });
        _packed.SetFault(CdnSite.Route0, CdnFault.WrongBody(bomb).ForPathEnding("2/core.bytes"));

        var failed = world.RunFileStage();

        Assert.Equal(Request.Result.Failed, failed.result);
        Assert.Equal(Root.Root + $"2/core.bytes unpacks to more than its limit of {limit} bytes; the unpack was stopped there.", failed.error);
        Assert.Contains("Initialize Failed with error " + failed.error + ".", world.Log(Platform.Engine.Logging.LogLevel.Error));
        Assert.DoesNotContain("core.bytes", world.StoredNames());
        AssertNoTemporaryFiles(world);

        // The launcher starts the stage over; once the CDN serves the real file, it is stored.
        _packed.SetFault(CdnSite.Route0, null);
        // The stage has already run in this process, so it is reset before it runs again. The
        // fault is cleared first, or the new run would get the bomb once more.
        InitializeRequest.Reset();
        Assert.Equal(Request.Result.Success, world.RunFileStage().result);
        Assert.True(File.ReadAllBytes(world.Stored("core.bytes")).SequenceEqual(_packed.File(2, "core.bytes").Stored));
    }

    private static byte[] Gzip(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The inner using closes the gzip stream before the buffer is read, since the last block
        // and the trailer are written on disposal. That also closes the buffer, but ToArray still
        // works on a closed MemoryStream.
        using (var gz = new GZipStream(buffer, CompressionLevel.SmallestSize)) gz.Write(data);
        return buffer.ToArray();
    }
}
