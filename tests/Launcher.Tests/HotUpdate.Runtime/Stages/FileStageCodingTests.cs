/*
 * Runs the file stage against a CDN whose answers are coded otherwise than the stage expects. Each
 * test sets a fault on the first route, runs the stage in a fresh StageWorld and checks its
 * result, messages and stored files. Plain files that arrive gzipped once are fetched again and
 * the stage succeeds; packed code that is no valid gzip stream makes it fail.
 */
using Launcher.Tests.Servers;
using Pelko;
using Servers.Cdn;
using Root = Launcher.Tests.Servers.PackedCdnFixture;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>The file stage against a server that codes what it serves on its own, or unpacks the packed code on the way.</summary>
public sealed class FileStageCodingTests : IClassFixture<PackedCdnFixture>
{
    private readonly PackedCdnFixture _packed;

    public FileStageCodingTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    // The package ships no code, so the stage downloads "core.bytes" of version 2.
    private StageWorld WorldWithoutCode()
    {
        var world = new StageWorld(_packed);
        File.Delete(Path.Combine(world.Package, "core.bytes"));
        return world;
    }

    /// <summary>
    /// Root is the alias of PackedCdnFixture, and Root.Root the path prefix its files are served
    /// under.
    /// </summary>
    private int Fetches(string path) => _packed.Cdn.Requests.Count(r => r.Method == "GET" && r.Path == Root.Root + path);

    [Theory]
    [InlineData("ver.config")]
    [InlineData("2/updateList.json")]
    [InlineData("2/catalog.json")]
    public void An_answer_gzipped_against_the_request_fails_the_read_naming_its_coding_and_the_retry_reads_the_file(string path)
    {
        using var world = WorldWithoutCode();
        // The fault hits one answer only, so the second fetch gets the plain file; hence the two
        // GETs expected below.
        _packed.SetFault(CdnSite.Route0, CdnFault.ForcedGzip().ForPathEnding(path).Times(1));

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.Equal("2", world.Manager.HotUpdateVer);
        Assert.Equal(2, Fetches(path));
        Assert.Contains(world.Log(), l => l.Contains($"{Root.Root}{path}", StringComparison.Ordinal)
                                          && l.Contains("\"Content-Encoding: gzip\", a coding the request did not ask for", StringComparison.Ordinal));
        Assert.All(_packed.Listed(2), f => Assert.True(File.ReadAllBytes(world.Stored(f.FileName)).SequenceEqual(f.Stored), f.FileName));
    }

    public static TheoryData<string> NotGzip() => new() { "the unpacked code", "nothing", "a gzip head over damaged data" };

    [Theory]
    [MemberData(nameof(NotGzip))]
    public void Packed_code_that_is_not_a_gzip_stream_fails_the_stage_naming_the_file(string served)
    {
        byte[] real = _packed.File(2, "core.bytes").OnCdn;
        // The damaged body keeps the first ten bytes, the length of a basic gzip header, so it
        // starts like a real stream and breaks only in the data after it.
        byte[] body = served switch
        {
            "the unpacked code" => _packed.File(2, "core.bytes").Stored, // a server that unpacked it on the way
            "nothing" => Array.Empty<byte>(),
            _ => real.Take(10).Concat(Enumerable.Repeat((byte)0xFF, 64)).ToArray(),
        };
        using var world = WorldWithoutCode();
        _packed.SetFault(CdnSite.Route0, CdnFault.WrongBody(body).ForPathEnding("2/core.bytes"));

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.Contains($"{Root.Root}2/core.bytes is not a gzip stream", stage.error);
        // No stored name may contain the file's name, which also rules out a leftover partial
        // download under a longer name.
        Assert.DoesNotContain(world.StoredNames(), n => n.Contains("core.bytes", StringComparison.Ordinal));
    }
}
