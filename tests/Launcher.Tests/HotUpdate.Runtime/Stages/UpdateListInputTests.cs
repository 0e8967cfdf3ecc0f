/*
 * Runs the launcher's file stage against an update list served by the CDN fixture, and checks what
 * is fetched, what is stored and what the stage reports. Serve publishes the list with its content
 * and prepares the fixture, so it comes before the StageWorld in which the stage runs.
 * RunFileStage returns the finished stage with its result and error. The fixture's Downloads shows
 * what was requested, while Stored and StoredNames show what reached the disk. The fixture is
 * shared by the tests of the class, so the tests filter or look up downloads by their own folder.
 */
using System.Text.Json;
using Launcher.Tests.Servers;
using Pelko;
using Root = Launcher.Tests.Servers.PackedCdnFixture;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>What the file stage does with the update list's outside input: hashes of every form and evil names.</summary>
public sealed class UpdateListInputTests : IClassFixture<PackedCdnFixture>
{
    private static readonly byte[] Content = System.Text.Encoding.UTF8.GetBytes("listed file content");
    private static readonly string ContentHash = Utility.ComputeHash(Content);
    private readonly PackedCdnFixture _packed;

    public UpdateListInputTests(PackedCdnFixture packed) => _packed = packed;

    /// <summary>
    /// Publishes the entries in the given order, with a null name or hash written as JSON null.
    /// Only a.txt gets content here, so a test that needs another listed file must write it itself,
    /// before this call, because Prepare comes last.
    /// </summary>
    private void Serve(string folder, params (string? fileName, string? hash)[] entries)
    {
        var list = new { list = entries.Select(e => new { fileName = e.fileName, hash = e.hash }).ToArray() };
        _packed.WriteCdnText(Root.Root + folder + "/updateList.json", JsonSerializer.Serialize(list));
        _packed.WriteCdn(Root.Root + folder + "/a.txt", Content);
        _packed.Prepare(folder);
    }

    /// <summary>
    /// A null hash leads to a download whether or not a copy is stored. An empty hash fetches
    /// nothing when no copy is stored, but with one stored it leads to a download that fails the
    /// check. The upper-case row fails after its download, so hashes are compared with regard to
    /// case.
    /// </summary>
    public static TheoryData<string?, bool, bool, bool> HashCases => new()
    {
        // listed hash, stored before, downloaded, stage succeeds
        { null, false, true, true },
        { null, true, true, true },
        { "", false, false, true },
        { "", true, true, false },
        { ContentHash.ToUpperInvariant(), false, true, false },
        { ContentHash, true, false, true },
        { ContentHash, false, true, true },
    };

    [Theory]
    [MemberData(nameof(HashCases))]
    public void Listed_hashes_decide_what_is_downloaded_and_what_passes_the_check(string? hash, bool storedBefore, bool downloaded, bool succeeds)
    {
        Serve("h", ("a.txt", hash));
        using var world = new StageWorld(_packed);
        // Only the row that lists the true hash starts with matching content. The others start
        // with three bytes that differ from the served text, so the checks below can tell a kept
        // copy from a replaced one.
        byte[]? before = storedBefore ? (hash == ContentHash ? Content : new byte[] { 1, 2, 3 }) : null;
        if (before != null) File.WriteAllBytes(world.Stored("a.txt"), before);

        var stage = world.RunFileStage();

        Assert.Equal(succeeds ? Request.Result.Success : Request.Result.Failed, stage.result);
        Assert.Equal(downloaded, _packed.Downloads().Contains("h/a.txt"));
        // The flag follows the download and not the check: the row with an empty hash and a stored
        // copy expects it to be true although the stage fails.
        Assert.Equal(downloaded, world.Manager.HasNewDownload);
        if (!succeeds) Assert.EndsWith(" " + ContentHash + " != remote " + hash, stage.error);
        // Whatever the outcome, the stored file is whole: the old copy after a failed check, the new one otherwise.
        if (succeeds && downloaded) Assert.Equal(Content, File.ReadAllBytes(world.Stored("a.txt")));
        else if (before != null) Assert.Equal(before, File.ReadAllBytes(world.Stored("a.txt")));
        else Assert.False(File.Exists(world.Stored("a.txt")));
        Assert.DoesNotContain(world.StoredNames(), n => n.Contains("hotupdate-tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_without_a_hash_is_downloaded_on_every_run()
    {
        Serve("h", ("a.txt", null));
        using var first = new StageWorld(_packed);
        Assert.Equal(Request.Result.Success, first.RunFileStage().result);
        first.Engine.Dispose();
        _packed.Prepare("h");

        // Taking over the first world's persistent folder means a.txt is already stored with the
        // served content, so the fetch below can't be explained by a missing or different copy.
        using var second = new StageWorld(_packed, first.Persistent);
        Assert.Equal(Request.Result.Success, second.RunFileStage().result);

        Assert.Contains("h/a.txt", _packed.Downloads());
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("..")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("sub\\evil.txt")]
    [InlineData("evil\0.txt")]
    [InlineData("C:evil.txt")]
    [InlineData("sub/")]
    [InlineData("sub/.")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("a.txt.hotupdate-tmp")]
    public void An_unsafe_file_name_fails_the_stage_naming_the_entry_before_any_file_is_touched(string? fileName)
    {
        // The good entry comes first and the bad one has index 1, which is the number the error
        // must name, as entries count from 0. If names were checked one at a time between
        // downloads, a.txt would already have been fetched and stored.
        Serve("u", ("a.txt", ContentHash), (fileName, ContentHash));
        using var world = new StageWorld(_packed);
        string outside = Path.Combine(world.OwnFolder, "evil.txt");

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.Contains("第 1 项", stage.error);
        // Joining a null string adds nothing, so the null row and the empty row both expect a bare
        // pair of quotes.
        Assert.Contains("\"" + fileName + "\"", stage.error);
        Assert.Equal(new[] { "u/updateList.json" }, _packed.Downloads().Where(p => p.StartsWith("u/", StringComparison.Ordinal)));
        Assert.Empty(world.StoredNames());
        Assert.False(File.Exists(outside));
    }

    [Theory]
    [InlineData("core.bytes", null)]
    [InlineData("core.bytes", "")]
    [InlineData("sub/core.bytes", null)]
    public void Code_without_a_hash_fails_the_stage_instead_of_being_loaded_unchecked(string fileName, string? hash)
    {
        // The code file is listed but not put on the CDN, so the message about the missing hash is
        // what separates this failure from a failed download. The row with a folder shows that a
        // path in front of the name makes no difference.
        Serve("c", (fileName, hash));
        using var world = new StageWorld(_packed);

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.Contains("\"" + fileName + "\" 没有哈希", stage.error);
        Assert.False(File.Exists(world.Stored("core.bytes")));
    }

    [Fact]
    public void Two_entries_with_one_stored_name_share_one_stored_file()
    {
        _packed.WriteCdn(Root.Root + "d/sub/a.txt", Content);
        Serve("d", ("a.txt", ContentHash), ("sub/a.txt", ContentHash));
        using var world = new StageWorld(_packed);

        Assert.Equal(Request.Result.Success, world.RunFileStage().result);

        // The second entry sees the file the first one stored, and is not fetched.
        Assert.Equal(new[] { "d/updateList.json", "d/a.txt" }, _packed.Downloads().Where(p => p.StartsWith("d/", StringComparison.Ordinal)));
        Assert.Equal(new[] { "a.txt" }, world.StoredNames());
    }

    [Fact]
    public void Two_entries_with_one_stored_name_and_different_content_are_both_fetched_and_the_later_one_stays()
    {
        byte[] other = System.Text.Encoding.UTF8.GetBytes("the other listed file");
        _packed.WriteCdn(Root.Root + "e/sub/a.txt", other);
        // Each entry has the hash of its own content. The copy stored for the first entry
        // therefore does not match the second, which forces the second fetch that equal hashes
        // would have avoided.
        Serve("e", ("a.txt", ContentHash), ("sub/a.txt", Utility.ComputeHash(other)));
        using var world = new StageWorld(_packed);

        Assert.Equal(Request.Result.Success, world.RunFileStage().result);

        // The second download waits for the first one's rename, so the stored file is the second one, whole.
        Assert.Equal(new[] { "e/updateList.json", "e/a.txt", "e/sub/a.txt" }, _packed.Downloads().Where(p => p.StartsWith("e/", StringComparison.Ordinal)));
        Assert.Equal(other, File.ReadAllBytes(world.Stored("a.txt")));
        Assert.Equal(new[] { "a.txt" }, world.StoredNames());
    }
}
