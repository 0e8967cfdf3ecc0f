/*
 * Covers the version marker, the small text that tells the file stage which CDN folder to use. The
 * first tests call VersionMarkerRules directly to fix which texts count as a folder name and how a
 * refusal is worded. The others run the stage against a CDN whose marker is bad, names a missing
 * folder or changes during the run, and count the reads to show when the marker is consulted
 * again. Those that change it midway start the request themselves and advance it with StepUntil,
 * since RunFileStage would not return in between.
 */
using System.Text;
using Launcher.Tests.Servers;
using Pelko;
using Servers.Cdn;
using Root = Launcher.Tests.Servers.PackedCdnFixture;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>What the file stage takes from a version marker: one folder name as it stands, or a read to try again.</summary>
public sealed class VersionMarkerTests : IClassFixture<PackedCdnFixture>
{
    private const string Refused = "版本标记不是文件夹名: ";
    private readonly PackedCdnFixture _packed;

    public VersionMarkerTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    /// <summary>
    /// Only the whole texts "." and ".." are refused for their dots, so "1..2" passes, and a space
    /// is fine inside a name but not at its ends. Nothing is trimmed: "2\n" is refused and not read
    /// as "2".
    /// </summary>
    public static TheoryData<string, bool> Texts => new()
    {
        { "2", true },
        { "1.0.3", true },
        { "v2_hotfix-2024", true },
        { "1..2", true },
        { "版本 2", true },
        { "", false },
        { " ", false },
        { "\n", false },
        { "2\n", false },
        { "2\r\n", false },
        { " 2", false },
        { "2\t", false },
        { "a/2", false },
        { "/2", false },
        { "a\\2", false },
        { ".", false },
        { "..", false },
        { "2\0", false },
        { "2\u007f3", false },
        { "<html><body>502</body></html>", false },
        { "{\"error\":\"NoSuchKey\"}", false },
        { "2?x=1", false },
        { "2#top", false },
        { "2%2F..", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_marker_names_one_folder_exactly_as_it_reads_or_is_refused(string text, bool accepted)
    {
        Assert.Equal(accepted, VersionMarkerRules.IsFolderName(text));
        // Check and IsFolderName must agree: a null refusal goes with an accepted text, and a
        // message with a refused one.
        string? refusal = VersionMarkerRules.Check(text);
        if (accepted) Assert.Null(refusal);
        else Assert.StartsWith(Refused + "\"", refusal);
    }

    [Fact]
    public void A_refused_text_is_quoted_cut_short_on_one_line_with_its_length()
    {
        string page = "<html>\r\n<body>" + new string('x', 5000) + "</body></html>";

        string refusal = VersionMarkerRules.Check(page)!;

        // The quote holds 40 characters of the page: 14 up to the end of the body tag, then 26 of
        // the x's. They are counted before escaping, so the line break counts as two although it
        // prints as four.
        Assert.Equal(Refused + "\"<html>\\r\\n<body>" + new string('x', 26) + "…\" (" + page.Length + " characters)", refusal);
        // A text short enough to be quoted whole gets neither the ellipsis nor the length.
        Assert.Equal(Refused + "\"2\\n\"", VersionMarkerRules.Check("2\n"));
        // A missing text is reported like an empty one and does not throw.
        Assert.Equal(Refused + "\"\"", VersionMarkerRules.Check(null));
    }

    public static TheoryData<string, string> BadMarkers => new()
    {
        { "a web page", "<!DOCTYPE html><html><head><title>502 Bad Gateway</title></head><body>nginx</body></html>" },
        { "an empty file", "" },
        { "a line break after the name", "2\n" },
        { "a path out of the root", "../2" },
    };

    [Theory]
    [MemberData(nameof(BadMarkers))]
    public void A_marker_that_names_no_folder_is_read_again_until_it_does_and_no_path_is_built_from_it(string what, string served)
    {
        using var world = new StageWorld(_packed);
        // Three bad answers and then the real marker make the four reads and three failure lines
        // expected below.
        _packed.SetFault(CdnSite.Route0, CdnFault.WrongBody(Encoding.UTF8.GetBytes(served)).ForPathEnding("ver.config").Times(3));

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.Equal("2", world.Manager.HotUpdateVer);
        Assert.Equal(4, _packed.Downloads().Count(p => p == "ver.config"));
        // Paths with a slash are those inside a version folder. With "../2" served, this would
        // catch a path built from the refused text.
        Assert.All(_packed.Downloads().Where(p => p.Contains('/')), p => Assert.StartsWith("2/", p));
        string url = _packed.Cdn.RouteBases[0] + Root.Root + "ver.config";
        string[] failed = world.Log().Where(l => l.StartsWith("下载失败 ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, failed.Length);
        // The logged reason is exactly what Check returns, so the log and the rule cannot drift
        // apart.
        Assert.All(failed, l => Assert.Equal("下载失败 " + url + " " + VersionMarkerRules.Check(served), l));
        Assert.Equal(new[] { "获取热更版本 2" }, world.Log().Where(l => l.StartsWith("获取热更版本 ", StringComparison.Ordinal)));
        Assert.True(failed.All(l => l.Length < 200), what + ": a refused marker is logged whole");
    }

    /// <summary>Runs frames of 50 ms on the clock until <paramref name="done"/> holds (bounded in frames and real time).</summary>
    private static void StepUntil(StageWorld world, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // At 0.05 s a frame, 2000 frames cover 100 s on the manual clock, enough for retry delays
        // to pass; the real-time bound stops a hung run.
        for (int i = 0; i < 2000 && !done() && watch.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            // Waits up to 20 ms of real time for work to reach the engine's context before the
            // clock moves, so that the clock does not race ahead of the real network traffic.
            System.Threading.SpinWait.SpinUntil(() => world.Engine.Host.Context.Pending > 0 || done(), TimeSpan.FromMilliseconds(20));
            world.Engine.Step(0.05);
        }
        Assert.True(done(), "The awaited work did not finish.");
    }

    private int ListReads(string folder) => _packed.Downloads().Count(p => p == folder + "/updateList.json");

    /// <summary>
    /// The flag picks the moment of the fix: true waits until the retry prompt is up, false until
    /// the list has been asked for three times. The last marker looks like "2" but carries a
    /// zero-width space, which the folder rule accepts, so only the missing list reveals it.
    /// </summary>
    public static TheoryData<string, string, bool> MissingFolders => new()
    {
        { "a folder not uploaded yet", "999", false },
        { "a folder not uploaded yet, fixed while the prompt waits", "999", true },
        { "an invisible character after the name", "2\u200B", false },
    };

    [Theory]
    [MemberData(nameof(MissingFolders))]
    public void A_marker_naming_a_folder_the_cdn_does_not_hold_is_read_again_before_each_retry_of_the_list_and_the_stage_heals_once_it_is_fixed(
        string what, string marker, bool tapped)
    {
        using var world = new StageWorld(_packed);
        world.Engine.ShipUiPackages();
        Assert.True(VersionMarkerRules.IsFolderName(marker), what);
        _packed.WriteCdnText(Root.Root + "ver.config", marker);
        Request? delivered = null;
        var stage = InitializeRequest.InitializeAsync(r => delivered = r);

        if (tapped) StepUntil(world, () => NetworkRetryPanel.Visible.Any(r => r.IsWaitingForPlayer));
        else StepUntil(world, () => ListReads(marker) >= 3);
        Assert.Equal(marker, world.Manager.HotUpdateVer);
        // The marker has to be corrected before the prompt is resumed, because the retry reads it
        // again before it asks for the list.
        _packed.WriteCdnText(Root.Root + "ver.config", "2");
        if (tapped) _ = NetworkRetryPanel.ResumeAsync();
        StepUntil(world, () => delivered != null);

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.Equal("2", world.Manager.HotUpdateVer);
        // The healed folder's list is read once. For example, three reads of the bad list go with
        // four of the marker: one at the start, one before each of the two repeats, and one that
        // finds "2".
        Assert.Equal(1, ListReads("2"));
        // The marker was read again before each retry of the list: one read more than the list was asked for.
        Assert.Equal(ListReads(marker) + 1, _packed.Downloads().Count(p => p == "ver.config"));
        Assert.All(_packed.Downloads().Where(p => p.Contains('/') && !p.StartsWith(marker + "/", StringComparison.Ordinal)), p => Assert.StartsWith("2/", p));
        // The version is logged when it changes and not at each read, hence two lines however many
        // retries ran.
        Assert.Equal(new[] { "获取热更版本 " + marker, "获取热更版本 2" }, world.Log().Where(l => l.StartsWith("获取热更版本 ", StringComparison.Ordinal)));
        foreach (var file in _packed.Listed(2))
            Assert.True(File.ReadAllBytes(world.Stored(file.FileName)).SequenceEqual(file.Stored), file.FileName);
        Assert.Empty(NetworkRetryPanel.Visible);
    }

    [Fact]
    public void A_debug_device_follows_its_debug_marker_at_each_retry_of_the_list_and_stays_a_debug_device()
    {
        using var world = new StageWorld(_packed);
        _packed.WriteCdnText(Root.Root + "debugList.config", DeviceCodeUtility.GetDeviceCode());
        _packed.WriteCdnText(Root.Root + "debugVer.config", "999");
        Request? delivered = null;
        var stage = InitializeRequest.InitializeAsync(r => delivered = r);
        // Two list reads mean that at least one retry has already gone through the debug marker,
        // so the change below lands in the middle of the retry loop.
        StepUntil(world, () => ListReads("999") >= 2);

        // A debug marker that cannot be read for a moment leaves the folder as it was.
        _packed.WriteCdnText(Root.Root + "debugVer.config", "<html>502</html>");
        // Waiting for reads beyond the earlier two shows that the retries go on in folder 999
        // while the debug marker is unreadable.
        StepUntil(world, () => ListReads("999") >= 4);
        _packed.WriteCdnText(Root.Root + "debugVer.config", "2");
        StepUntil(world, () => delivered != null);

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.True(world.Manager.DebugUpdate);
        Assert.Equal("2", world.Manager.HotUpdateVer);
        Assert.Equal(new[] { "获取debug热更版本 999", "获取debug热更版本 2" }, world.Log().Where(l => l.StartsWith("获取debug热更版本 ", StringComparison.Ordinal)));
        Assert.DoesNotContain("ver.config", _packed.Downloads());
        // The device list is read once for the whole stage; later retries read only the debug
        // marker.
        Assert.Equal(1, _packed.Downloads().Count(p => p == "debugList.config"));
    }

    [Fact]
    public void Once_code_of_the_folder_is_loaded_a_list_read_again_keeps_the_folder_whatever_the_marker_says()
    {
        using var world = new StageWorld(_packed);
        // Sets up a manager that already has code from folder 2 loaded. Moving to the folder the
        // marker now names would mix that code with files of another version.
        world.Manager.HotUpdateVer = "2";
        world.Manager.CodeLoaded = true;
        _packed.WriteCdnText(Root.Root + "ver.config", "1");
        // Three failures force the list to be retried, the moment at which the marker would
        // otherwise be read again.
        _packed.SetFault(CdnSite.Route0, CdnFault.Status(503).ForPathEnding("2/updateList.json").Times(3));

        Assert.Equal(Request.Result.Success, world.RunFileStage().result);

        Assert.Equal("2", world.Manager.HotUpdateVer);
        Assert.Equal(4, ListReads("2"));
        Assert.DoesNotContain("ver.config", _packed.Downloads());
        Assert.DoesNotContain(_packed.Downloads(), p => p.StartsWith("1/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_debug_marker_that_names_no_folder_counts_as_unreadable_and_the_device_reads_the_ordinary_marker()
    {
        using var world = new StageWorld(_packed);
        _packed.WriteCdnText(Root.Root + "debugList.config", DeviceCodeUtility.GetDeviceCode());
        // On the first read there is no earlier debug folder to keep, so a refused debug marker
        // sends the device to the ordinary one.
        _packed.WriteCdnText(Root.Root + "debugVer.config", "<html><body>Not Found</body></html>");

        Assert.Equal(Request.Result.Success, world.RunFileStage().result);

        Assert.False(world.Manager.DebugUpdate);
        Assert.Equal("2", world.Manager.HotUpdateVer);
        Assert.DoesNotContain(world.Log(), l => l.StartsWith("获取debug热更版本 ", StringComparison.Ordinal));
    }
}
