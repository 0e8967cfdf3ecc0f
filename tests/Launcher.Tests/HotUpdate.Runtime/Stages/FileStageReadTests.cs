using System.Collections.Concurrent;
using System.Threading;
using Launcher.Tests.Servers;
using Pelko;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>How often the file stage reads each stored file to hash it, whatever storage holds when it starts.</summary>
public sealed class FileStageReadTests : IClassFixture<PackedCdnFixture>
{
    private readonly PackedCdnFixture _packed;

    public FileStageReadTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    /// <summary>The hash reads of files in <paramref name="world"/>'s storage while the stage runs: name, and whether the file was there then.</summary>
    private static List<(string name, bool existed)> CountReads(StageWorld world, out InitializeRequest stage)
    {
        var reads = new ConcurrentQueue<(string, bool)>();
        string prefix = world.Persistent + "/";
        void OnRead(string path)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal)) reads.Enqueue((path[prefix.Length..], File.Exists(path)));
        }
        FileHashes.Reading += OnRead;
        try
        {
            stage = world.RunFileStage();
        }
        finally
        {
            FileHashes.Reading -= OnRead;
        }
        return reads.ToList();
    }

    private void AssertComparedInListOrder(StageWorld world) =>
        Assert.Equal(_packed.Listed(2).Select(f => "比对 " + f.FileName), world.Log().Where(l => l.StartsWith("比对 ", StringComparison.Ordinal)));

    [Fact]
    public void Current_storage_reads_each_listed_file_once_and_never_reads_links_empty_files_or_leftovers()
    {
        using var world = new StageWorld(_packed);
        foreach (var file in _packed.Listed(2)) File.WriteAllBytes(world.Stored(file.FileName), file.Stored);
        File.WriteAllText(world.Stored("unlisted.bin"), "not in the list");
        File.WriteAllBytes(world.Stored("empty.bin"), Array.Empty<byte>());
        File.WriteAllText(world.Stored("catalog.json.hotupdate-tmp"), "what a killed run left");
        string outside = Path.Combine(world.OwnFolder, "outside.bin");
        File.WriteAllText(outside, "reached through a link");
        File.CreateSymbolicLink(world.Stored("link.bin"), outside);

        var reads = CountReads(world, out var stage);

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.False(world.Manager.HasNewDownload);
        Assert.Equal(new[] { "2/updateList.json" }, _packed.Downloads().Where(p => p.StartsWith("2/", StringComparison.Ordinal)));
        AssertComparedInListOrder(world);
        foreach (var file in _packed.Listed(2)) Assert.Equal(1, reads.Count(r => r.name == file.FileName));
        // A file the list does not name may have been read ahead, once at most; the others never.
        Assert.InRange(reads.Count(r => r.name == "unlisted.bin"), 0, 1);
        Assert.DoesNotContain(reads, r => r.name is "empty.bin" or "link.bin" || r.name.EndsWith(".hotupdate-tmp", StringComparison.Ordinal));
        Assert.False(File.Exists(world.Stored("catalog.json.hotupdate-tmp")));
    }

    [Fact]
    public void Files_the_list_does_not_name_are_read_at_most_once_and_none_once_the_list_is_known()
    {
        using var world = new StageWorld(_packed);
        foreach (var file in _packed.Listed(2)) File.WriteAllBytes(world.Stored(file.FileName), file.Stored);
        // The large file goes first among the hashes taken ahead, many small ones follow.
        File.WriteAllBytes(world.Stored("large-unlisted.bin"), new byte[16 * FileHashes.ChunkSize]);
        for (int i = 0; i < 200; i++) File.WriteAllText(world.Stored($"unlisted{i:D3}.bin"), "not in the list " + i);
        string prefix = world.Persistent + "/";
        string[] listed = _packed.Listed(2).Select(f => f.FileName).ToArray();

        // A slow disk: every read waits until the stage has logged the list, so the hashes taken ahead are under
        // way or not yet begun when it is known.
        using var listKnown = new ManualResetEventSlim();
        void OnLine(Platform.Engine.Logging.LogEntry entry)
        {
            if (entry.Message.StartsWith("获取到更新列表 ", StringComparison.Ordinal)) listKnown.Set();
        }
        var reads = new ConcurrentQueue<(string name, bool afterList)>();
        var chunks = new ConcurrentDictionary<string, int>();
        void OnRead(string path)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) return;
            reads.Enqueue((path[prefix.Length..], listKnown.IsSet));
            listKnown.Wait(TimeSpan.FromSeconds(30));
        }
        void OnChunk(string path) => chunks.AddOrUpdate(path[prefix.Length..], 1, (_, n) => n + 1);
        world.Engine.Host.Log.Written += OnLine;
        FileHashes.Reading += OnRead;
        FileHashes.ReadingChunk += OnChunk;
        InitializeRequest stage;
        try
        {
            stage = world.RunFileStage();
        }
        finally
        {
            FileHashes.Reading -= OnRead;
            FileHashes.ReadingChunk -= OnChunk;
            world.Engine.Host.Log.Written -= OnLine;
        }

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.False(world.Manager.HasNewDownload);
        foreach (string name in listed) Assert.Equal(1, reads.Count(r => r.name == name));
        var unnamed = reads.Where(r => !listed.Contains(r.name)).ToArray();
        Assert.All(unnamed.GroupBy(r => r.name), g => Assert.Single(g));
        Assert.DoesNotContain(unnamed, r => r.afterList);
        Assert.Contains(unnamed, r => r.name == "large-unlisted.bin");
        // The large file was under way when the list came; it is read no further.
        Assert.InRange(chunks.GetValueOrDefault("large-unlisted.bin"), 0, 1);
    }

    [Fact]
    public void A_stage_run_again_in_the_same_process_hashes_ahead_only_what_the_last_list_named()
    {
        using var world = new StageWorld(_packed);
        foreach (var file in _packed.Listed(2)) File.WriteAllBytes(world.Stored(file.FileName), file.Stored);
        for (int i = 0; i < 50; i++) File.WriteAllText(world.Stored($"unlisted{i:D2}.bin"), "not in the list " + i);
        string prefix = world.Persistent + "/";
        string[] listed = _packed.Listed(2).Select(f => f.FileName).ToArray();
        Assert.Equal(Request.Result.Success, world.RunFileStage().result);

        var reads = new ConcurrentQueue<string>();
        void OnRead(string path)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal)) reads.Enqueue(path[prefix.Length..]);
        }
        InitializeRequest.Reset();
        FileHashes.Reading += OnRead;
        InitializeRequest again;
        try { again = world.RunFileStage(); }
        finally { FileHashes.Reading -= OnRead; }

        // The files it does not name were read for nothing once already, by the first run.
        Assert.Equal(Request.Result.Success, again.result);
        Assert.Equal(listed.OrderBy(n => n, StringComparer.Ordinal), reads.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Seeded_files_are_read_once_after_seeding_and_a_downloaded_file_is_not_read_again()
    {
        using var world = new StageWorld(_packed);
        // The bundle is current, the catalogue is outdated; the code and the settings are missing and come from the package.
        File.WriteAllBytes(world.Stored("catalog.bundle"), _packed.File(2, "catalog.bundle").Stored);
        File.WriteAllBytes(world.Stored("catalog.json"), _packed.File(1, "catalog.json").Stored);
        Assert.False(_packed.File(1, "catalog.json").Stored.SequenceEqual(_packed.File(2, "catalog.json").Stored));
        string[] seeded = _packed.Listed(2).Select(f => f.FileName).Where(n => !File.Exists(world.Stored(n))).ToArray();
        Assert.NotEmpty(seeded);

        var reads = CountReads(world, out var stage);

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.True(world.Manager.HasNewDownload);
        Assert.Equal(new[] { "2/updateList.json", "2/catalog.json" }, _packed.Downloads().Where(p => p.StartsWith("2/", StringComparison.Ordinal)));
        AssertComparedInListOrder(world);
        foreach (var file in _packed.Listed(2))
        {
            Assert.Equal(1, reads.Count(r => r.name == file.FileName));
            Assert.True(File.ReadAllBytes(world.Stored(file.FileName)).SequenceEqual(file.Stored), file.FileName);
        }
        // A seeded file is hashed once it stands in storage, never ahead while it was missing.
        foreach (string name in seeded) Assert.True(reads.Single(r => r.name == name).existed, name + " was read before it was seeded");
    }
}
