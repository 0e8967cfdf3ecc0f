using System.Text.Json;
using System.Threading.Tasks;
using App;
using Platform.Engine;
using Platform.Engine.Loop;
using Platform.UI;
using Servers.Cdn;

namespace EndToEnd.Tests;

/// <summary>The app against a CDN that fails: a route down at start, a route failing mid-update, a wrong file.</summary>
public sealed class CdnFaultTests
{
    private const string GameStarted = "[DemoGame] MainScene started";
    private static readonly string[] ToGame = { "--exit-after-scene", "MainScene", "--timeout", "120" };

    [Fact]
    public void Route_0_down_at_start_the_probe_picks_another_route_and_reports_it()
    {
        using var world = new AppWorld(revisions: 2);
        world.UseVersion("2");
        world.SetFault(CdnSite.Route0, CdnFault.Refuse());
        using AppRun run = world.Run(ToGame);
        int code = run.WaitForExit();

        Assert.True(code == 0, run.Output);
        Assert.Contains(GameStarted, run.Output);
        Assert.True(world.WaitForEvent("cdn_probe_result", TimeSpan.FromSeconds(10)), "no cdn_probe_result reached the receiver");
        JsonElement probe = world.Events("cdn_probe_result")[0].Properties;
        Assert.Contains(probe.GetProperty("cdn_index").GetInt32(), new[] { 1, 2 });
        Assert.False(probe.GetProperty("probe_results")[0].GetProperty("success").GetBoolean());
        Assert.Empty(world.Downloads(CdnSite.Route0));
        Assert.Contains("2/catalog.json", world.Downloads());
    }

    [Fact]
    public void A_hash_mismatch_fails_the_file_stage_which_retries_and_succeeds_once_the_cdn_is_fixed()
    {
        using var world = new AppWorld(revisions: 2);
        world.UseVersion("2");
        // Each route serves one wrong copy of the catalogue, then the right one: the CDN is fixed after its first answer.
        foreach (CdnSite route in CdnServer.Routes)
            world.SetFault(route, CdnFault.WrongBody(new byte[] { 1, 2, 3 }).ForPathEnding("2/catalog.json").Times(1));
        using AppRun run = world.Run(ToGame);
        int code = run.WaitForExit();

        Assert.True(code == 0, run.Output);
        Assert.Contains(" hash error: local ", run.Output);
        Assert.Contains("[HotUpdate] " + world.LauncherText("a8"), run.Output);
        Assert.Contains(GameStarted, run.Output);
        Assert.True(world.WaitForEvent("cdn_failover", TimeSpan.FromSeconds(10)), "no cdn_failover reached the receiver");
        JsonElement failed = world.Events("cdn_failover")[0].Properties.GetProperty("failed_requests");
        Assert.Contains(failed.EnumerateArray(), f => f.GetString()!.Contains(" hash error: local ", StringComparison.Ordinal));
        string stored = Path.Combine(world.PersistentPath, "catalog.json");
        Assert.Equal(world.File(2, "catalog.json").Hash, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(stored))));
    }

    [Fact]
    public void A_re_probe_that_finds_every_route_down_still_runs_the_stages_again()
    {
        using var world = new AppWorld(revisions: 2);
        world.UseVersion("2");
        foreach (CdnSite route in CdnServer.Routes)
            world.SetFault(route, CdnFault.WrongBody(new byte[] { 1, 2, 3 }).ForPathEnding("2/catalog.json"));
        using AppRun run = world.Run(ToGame);

        Assert.True(run.WaitForOutput(" hash error: local ", TimeSpan.FromSeconds(60)), run.Output);
        // Every route goes down before the retry probes them (it waits 1 s first).
        foreach (CdnSite route in CdnServer.Routes) world.SetFault(route, CdnFault.Refuse());
        Assert.True(world.WaitForEvent("cdn_failover", TimeSpan.FromSeconds(30)), "the retry did not probe the routes");
        JsonElement failover = world.Events("cdn_failover")[0].Properties;
        Assert.All(failover.GetProperty("probe_results").EnumerateArray(), r => Assert.False(r.GetProperty("success").GetBoolean()));
        // The stages run again after the failed probe: the file stage starts a second time.
        Assert.True(WaitForCount(run, "RuntimeInitializeAsync", 2, TimeSpan.FromSeconds(30)), run.Output);
        foreach (CdnSite route in CdnServer.Routes) world.SetFault(route, null);
        int code = run.WaitForExit();

        Assert.True(code == 0, run.Output);
        Assert.Contains(GameStarted, run.Output);
    }

    [Fact]
    public void A_marker_that_went_up_before_its_folder_is_followed_once_fixed_and_the_same_process_reaches_the_main_scene()
    {
        using var world = new AppWorld(revisions: 2);
        world.UseVersion("999");
        using AppRun run = world.Run(ToGame);

        // The list of the missing folder fails and is asked for again, headless, with nobody to tap.
        Assert.True(run.WaitUntil(o => Count(o, "下载失败 ") >= 2 && Count(o, "999/updateList.json") >= 2, TimeSpan.FromSeconds(60)), run.Output);
        world.UseVersion("2");
        int code = run.WaitForExit();

        string output = run.Output;
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains(GameStarted, output);
        Assert.Contains("获取热更版本 2", output);
        Assert.Equal(1, Count(output, "RuntimeInitializeAsync"));
        Assert.Contains("2/catalog.json", world.Downloads());
        Assert.DoesNotContain(world.Downloads(), p => p.StartsWith("999/", StringComparison.Ordinal) && !p.EndsWith("/updateList.json", StringComparison.Ordinal));
    }

    private static bool WaitForCount(AppRun run, string text, int count, TimeSpan within)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < within)
        {
            if (Count(run.Output, text) >= count) return true;
            System.Threading.Thread.Sleep(50);
        }
        return Count(run.Output, text) >= count;
    }

    private static int Count(string output, string text)
    {
        int n = 0;
        for (int i = output.IndexOf(text, StringComparison.Ordinal); i >= 0; i = output.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Route 0 serves the update list and then fails every file, so the file reads retry until the network retry
    /// prompt waits for the player; the route then goes down for good and the test taps the retry button, which
    /// probes the routes again. The app runs in this process so the test can tap its UI.
    /// </summary>
    [Fact]
    public void A_route_failing_mid_update_brings_the_retry_prompt_and_a_tap_recovers_on_another_route()
    {
        using var world = new AppWorld(revisions: 2);
        world.UseVersion("2");
        world.SetFault(CdnSite.Route0, CdnFault.Status(503).ForPaths(p =>
            p.StartsWith(AppWorld.Root + "2/", StringComparison.Ordinal) && !p.EndsWith("updateList.json", StringComparison.Ordinal)));
        // Routes 1 and 2 answer a little later, so the first probe picks route 0.
        world.SetFault(CdnSite.Route1, CdnFault.Latency(TimeSpan.FromMilliseconds(300)));
        world.SetFault(CdnSite.Route2, CdnFault.Latency(TimeSpan.FromMilliseconds(300)));

        var tapper = new RetryTapper(world);
        var startup = LauncherStartup.AddTo(LocalCdnStartup.AddTo(new AppStartup(), world.Cdn));
        startup.BeforeFirstScene.Add((host, _) => host.AddLoopItem(FrameTiming.Update, tapper));
        int code = AppRunner.Run(new[] { "--headless", "--data", world.DataPath, "--package", world.Package, "--exit-after-scene", "MainScene", "--timeout", "120" }, startup);

        Assert.Equal(0, code);
        Assert.True(tapper.Tapped, "the retry prompt never showed");
        Assert.Contains(world.Downloads(CdnSite.Route0), p => p == "2/updateList.json");
        Assert.Contains(world.Downloads(), p => p == "2/catalog.json");
        Assert.True(world.WaitForEvent("cdn_failover", TimeSpan.FromSeconds(10)), "the tap did not probe the routes again");
        Assert.Contains(world.Events("cdn_failover"), e => e.Properties.GetProperty("cdn_index").GetInt32() != 0);
    }

    /// <summary>Watches the UI for the network retry prompt; takes route 0 down and taps the retry button once.</summary>
    private sealed class RetryTapper(AppWorld world) : IFrameLoopItem
    {
        private Task? _routeDown;

        public bool Tapped { get; private set; }

        public bool Step()
        {
            if (Tapped) return false;
            UIComponent? prompt = UIRoot.Instance.Children.OfType<UIComponent>()
                .FirstOrDefault(c => c.Source.EndsWith("/BadNetwork", StringComparison.Ordinal) && c.IsShownInTree);
            if (prompt?.GetChild("n8") is not { } button || !button.IsShownInTree) return true;
            // The fault changes on the thread pool; the frame only looks whether it is done.
            _routeDown ??= Task.Run(() => world.Cdn.SetFaultAsync(CdnSite.Route0, CdnFault.Refuse()));
            if (!_routeDown.IsCompleted) return true;
            button.FireClick();
            Tapped = true;
            return false;
        }
    }
}
