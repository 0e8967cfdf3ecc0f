/*
 * Measures how the file stage spreads its work over engine frames. PublishSmallFiles puts a
 * version with many tiny files and its updateList.json on the CDN, and each test then runs
 * InitializeRequest in a StageWorld. One test follows the chain of downloads and records the frame
 * in which each begins and ends; the other has the files in place already and counts how many are
 * compared in each frame.
 */
using System.Diagnostics;
using System.Text;
using System.Threading;
using Launcher.Tests.Servers;
using Pelko;
using Platform.Engine.Logging;
using Root = Launcher.Tests.Servers.PackedCdnFixture;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

public sealed class FileStageFrameTests : IClassFixture<PackedCdnFixture>
{
    private readonly PackedCdnFixture _packed;

    public FileStageFrameTests(PackedCdnFixture packed) => _packed = packed;

    /// <summary>Puts a version of <paramref name="count"/> small listed files on the CDN; their stored forms, by name.</summary>
    private Dictionary<string, byte[]> PublishSmallFiles(string version, int count)
    {
        // Returned so that the tests can compare the stored files byte for byte. The version is
        // part of each content, so files of the same name differ between versions.
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var list = new StringBuilder("{\"list\":[");
        for (int i = 0; i < count; i++)
        {
            string name = $"small{i:D4}.bin";
            byte[] content = Encoding.UTF8.GetBytes($"{version} content of {name}");
            files[name] = content;
            _packed.WriteCdn(Root.Root + version + "/" + name, content);
            if (i > 0) list.Append(',');
            list.Append($"{{\"fileName\":\"{name}\",\"hash\":\"{Utility.ComputeHash(content)}\"}}");
        }
        list.Append("]}");
        _packed.WriteCdnText(Root.Root + version + "/updateList.json", list.ToString());
        // Prepare comes last, after the files and the list that carries their hashes are on the
        // CDN.
        _packed.Prepare(version);
        return files;
    }

    [Fact]
    public void The_next_files_request_starts_in_the_frame_its_predecessor_finished()
    {
        var files = PublishSmallFiles("chain", 6);
        using var world = new StageWorld(_packed);
        var started = new Dictionary<string, long>();
        var finished = new Dictionary<string, long>();
        Request? delivered = null;
        InitializeRequest.InitializeAsync(r => delivered = r);

        var watch = Stopwatch.StartNew();
        while (delivered == null && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Waits up to 20 ms for work to reach the engine's context, so the loop does not race
            // through empty frames while a download is under way. It steps even if nothing came.
            SpinWait.SpinUntil(() => world.Engine.Host.Context.Pending > 0, TimeSpan.FromMilliseconds(20));
            world.Engine.Step();
            long frame = world.Engine.Host.Time.FrameCount;
            // The filter leaves out updateList.json and requests that have no web request yet.
            var active = LightPreloadWebRequestHelper.ActiveRequests.Where(r => r.WebRequest != null && r.Url!.Contains("/chain/small")).Select(r => r.Url!).ToHashSet();
            foreach (string url in active) started.TryAdd(url, frame);
            // A started URL counts as finished in the first frame that no longer lists it. If
            // small0000 vanishes in the sample of frame 12 and small0001 appears in it, both get
            // 12, which is the equality asserted below.
            foreach (string url in started.Keys.Where(u => !active.Contains(u) && !finished.ContainsKey(u)).ToArray()) finished[url] = frame;
        }

        Assert.Equal(Request.Result.Success, delivered?.result);
        // Single also guards the sampling: a file whose request was never seen active has no entry
        // and makes this throw.
        string[] order = files.Keys.Select(n => started.Keys.Single(u => u.EndsWith("/chain/" + n, StringComparison.Ordinal))).ToArray();
        for (int k = 1; k < order.Length; k++)
            Assert.True(finished[order[k - 1]] == started[order[k]],
                $"{order[k]} started in frame {started[order[k]]}, its predecessor finished in frame {finished[order[k - 1]]}");
        foreach (var (name, content) in files) Assert.Equal(content, File.ReadAllBytes(world.Stored(name)));
    }

    public enum Storage { Current, SeededFromPackage }

    [Theory]
    [InlineData(Storage.Current)]
    [InlineData(Storage.SeededFromPackage)]
    public void A_stage_over_two_thousand_files_keeps_each_frames_work_within_the_budget(Storage storage)
    {
        const int Count = 2000;
        string version = "many-" + storage;
        var files = PublishSmallFiles(version, Count);
        using var world = new StageWorld(_packed);
        // Current files lie in storage from the start, while seeded ones lie only in the package
        // and have to reach storage during the stage.
        string target = storage == Storage.Current ? world.Persistent : world.Package;
        foreach (var (name, content) in files) File.WriteAllBytes(Path.Combine(target, name), content);

        // Each compared file costs a millisecond of the host's clock: the budget of 8 ms holds 8 of them a frame.
        var compared = new List<long>();
        void OnLine(LogEntry entry)
        {
            // Counts only the stage's compare lines; other log entries must not move the clock.
            if (!entry.Message.StartsWith("比对 ", StringComparison.Ordinal)) return;
            compared.Add(world.Engine.Host.Time.FrameCount);
            world.Engine.Clock.Advance(0.001);
        }
        world.Engine.Host.Log.Written += OnLine;
        InitializeRequest stage;
        try
        {
            stage = world.Finish(r => InitializeRequest.InitializeAsync(r));
        }
        finally
        {
            world.Engine.Host.Log.Written -= OnLine;
        }

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.Equal(Count, compared.Count);
        // Adding 0.5 before the cast rounds to the nearest whole millisecond, so a value just
        // under 8 does not become 7.
        int budgetLines = (int)(HotUpdateManager.FileStageFrameBudget.TotalMilliseconds + 0.5);
        var perFrame = compared.GroupBy(f => f).Select(g => g.Count()).ToArray();
        Assert.True(perFrame.Max() <= budgetLines, $"a frame compared {perFrame.Max()} files, more than the budget's {budgetLines}");
        // At 8 a frame, 2000 files need at least 2000 / 8 = 250 frames.
        Assert.True(perFrame.Length >= Count / budgetLines, $"the compare took only {perFrame.Length} frames");
        Assert.False(world.Manager.HasNewDownload);
        Assert.DoesNotContain(_packed.Downloads(), p => p.Contains("/small", StringComparison.Ordinal));
        // For the seeded case this proves that the package files arrived in storage unchanged,
        // since no small file was downloaded.
        foreach (var (name, content) in files) Assert.Equal(content, File.ReadAllBytes(world.Stored(name)));
    }
}
