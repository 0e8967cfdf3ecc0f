/*
 * Makes the file stage's background work fail and checks that the error reaches the stage's result
 * unchanged. One test throws from the FileHashes.WorkerStarting hook, the other blocks a rename
 * with a folder and watches CommitQueue.Ended. Both hooks are static, so each handler is removed
 * in a finally block; left behind, it would act on stages run by later tests.
 */
using System.Collections.Concurrent;
using System.Text;
using Launcher.Tests.Servers;
using Pelko;
using Root = Launcher.Tests.Servers.PackedCdnFixture;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>The file stage's work on the thread pool failing: a hash worker, a rename.</summary>
public sealed class FileStagePoolTests : IClassFixture<PackedCdnFixture>
{
    private readonly PackedCdnFixture _packed;

    public FileStagePoolTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    /// <summary>
    /// What storage holds at the start. With HashedAhead all listed files are already stored, so
    /// workers can begin before the list is known; with SeededFromPackage storage starts empty, and
    /// files are hashed only after they are copied from the package.
    /// </summary>
    public enum Storage { HashedAhead, SeededFromPackage }

    [Theory]
    [InlineData(Storage.HashedAhead)]
    [InlineData(Storage.SeededFromPackage)]
    public void A_hash_worker_that_fails_before_its_first_file_fails_the_stage_with_its_error(Storage storage)
    {
        using var world = new StageWorld(_packed);
        if (storage == Storage.HashedAhead)
            foreach (var file in _packed.Listed(2)) File.WriteAllBytes(world.Stored(file.FileName), file.Stored);
        const string Refusal = "no hash state for this worker";
        void Refuse() => throw new InvalidOperationException(Refusal);
        FileHashes.WorkerStarting += Refuse;
        InitializeRequest stage;
        try
        {
            stage = world.RunFileStage();
        }
        finally
        {
            FileHashes.WorkerStarting -= Refuse;
        }

        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.Equal(Refusal, stage.error);
        Assert.Contains("Initialize Failed with error " + Refusal + ".", world.Log(Platform.Engine.Logging.LogLevel.Error));
        // The list is the only download of version 2, so the failure ended the stage before it
        // fetched any listed file.
        Assert.Equal(new[] { "2/updateList.json" }, _packed.Downloads().Where(p => p.StartsWith("2/", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rename_onto_a_folder_fails_the_stage_with_its_error_once_every_queued_rename_has_ended()
    {
        // Three files the package does not ship; the second one's stored name is taken by a folder with a file in it.
        string[] names = { "first.bin", "blocked.bin", "later.bin" };
        var list = new StringBuilder("{\"list\":[");
        foreach (string name in names)
        {
            byte[] content = Encoding.UTF8.GetBytes("content of " + name);
            _packed.WriteCdn(Root.Root + "rename/" + name, content);
            // The hash is taken from the same bytes that are served, so these downloads pass the
            // check and the rename is the only step that can fail. The list order is also the
            // expected download order.
            list.Append(name == names[0] ? "" : ",").Append($"{{\"fileName\":\"{name}\",\"hash\":\"{Utility.ComputeHash(content)}\"}}");
        }
        _packed.WriteCdnText(Root.Root + "rename/updateList.json", list.Append("]}").ToString());
        _packed.Prepare("rename");
        using var world = new StageWorld(_packed);
        Directory.CreateDirectory(world.Stored("blocked.bin"));
        File.WriteAllText(Path.Combine(world.Stored("blocked.bin"), "inside.txt"), "kept");

        var ended = new ConcurrentQueue<string>();
        void OnEnded(string stored) => ended.Enqueue(Path.GetFileName(stored));
        string[]? endedWhenReported = null;
        string[]? storedWhenReported = null;
        CommitQueue.Ended += OnEnded;
        InitializeRequest stage;
        try
        {
            stage = world.Finish(done => InitializeRequest.InitializeAsync(r =>
            {
                // Both snapshots are taken inside the callback, before done lets the test go on.
                // Taken after Finish returned, they could include renames that ended too late.
                endedWhenReported = ended.ToArray();
                storedWhenReported = world.StoredNames();
                done(r);
            }));
        }
        finally
        {
            CommitQueue.Ended -= OnEnded;
        }

        string expected = RenameError(world);
        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.Equal(expected, stage.error);
        // Every download of the stage had its rename ended (done, failed or skipped) before the failure was told.
        string[] downloaded = _packed.Downloads().Where(p => p.StartsWith("rename/", StringComparison.Ordinal) && p != "rename/updateList.json")
            .Select(p => p["rename/".Length..]).ToArray();
        // The failure may arrive before the third file is requested, so the downloads may be the
        // first two names or all three, but always in list order.
        Assert.Equal(names.Take(downloaded.Length), downloaded);
        Assert.Equal(downloaded, endedWhenReported);
        // The first file took its name, the folder is as it was, the later file (if it came) never took its name.
        Assert.Equal("content of first.bin", File.ReadAllText(world.Stored("first.bin")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(world.Stored("blocked.bin"), "inside.txt")));
        Assert.False(File.Exists(world.Stored("later.bin")));
        if (downloaded.Contains("later.bin")) Assert.Contains("later.bin" + StoredFiles.TempSuffix, storedWhenReported!);
        // Storage has not changed since the failure was reported, so no rename was still running
        // at that point.
        Assert.Equal(storedWhenReported, world.StoredNames());
    }

    // What the system says when a file is renamed onto that folder.
    private static string RenameError(StageWorld world)
    {
        string probe = Path.Combine(world.OwnFolder, "probe.bin");
        File.WriteAllText(probe, "probe");
        try
        {
            StoredFiles.Commit(probe, world.Stored("blocked.bin"));
        }
        catch (IOException e)
        {
            // The system's message names the source path. Swapping the probe's path for the
            // temporary name the stage uses gives the exact text the stage should report, whatever
            // the system's wording.
            return e.Message.Replace(probe, StoredFiles.TempOf(world.Stored("blocked.bin")), StringComparison.Ordinal);
        }
        throw new InvalidOperationException("The rename onto a folder did not fail.");
    }
}
