/*
 * Checks when a failed download retries by itself, when it waits for the player and what the
 * prompt shows meanwhile. A test opens a Round on a manual clock, moves time with RunUntil,
 * reports failures and reads the outcome from the returned tasks and from the static state of
 * NetworkRetryPanel. A tap starts a probe of HEAD requests to the local CDN, whose answers arrive
 * in real time, so PumpUntil runs frames with the clock standing still until the awaited task
 * ends. The second class covers the retry report, first as built from fixed values, then as logged
 * after a tap.
 */
using System.Threading;
using System.Threading.Tasks;
using Launcher.Tests.Servers;
using Platform.Engine.Logging;
using Platform.UI;
using Servers.Cdn;
using static NetworkRetryPanel;

namespace Launcher.Tests.HotUpdate.Runtime.Retry;

public sealed class NetworkRetryPanelTests : IDisposable, IClassFixture<CdnFixture>
{
    private readonly RetryPromptFixture _f;

    /// <summary>
    /// xUnit builds the class anew for each test, so engine and clock are fresh, while the CDN
    /// servers are shared by the class. RetryPromptFixture therefore clears their faults and
    /// recorded requests first.
    /// </summary>
    public NetworkRetryPanelTests(CdnFixture servers) => _f = new RetryPromptFixture(servers);

    public void Dispose() => _f.Dispose();

    // Failure times in seconds from the round's start; 'P' marks a failure that waits for the player, 'S' a silent one.
    [Theory]
    [InlineData(new[] { 1.0, 1.5, 2.0 }, "SSS")]
    [InlineData(new[] { 1.0, 10.0 }, "SP")]
    [InlineData(new[] { 1.0, 9.9 }, "SS")]
    [InlineData(new[] { 10.0, 10.5 }, "SP")] // the first failure is always silent
    [InlineData(new[] { 12.0 }, "S")]
    public void Failures_retry_silently_every_500_ms_until_the_second_one_after_ten_seconds(double[] times, string expected)
    {
        using var round = new Round();
        var seen = new List<char>();
        // For { 1.0, 10.0 } the failure at 1.0 is silent and its pause ends at 1.5; the one at
        // 10.0 is the second and reaches the ten-second limit, which gives "SP". At 9.9 it would
        // still be silent.
        foreach (double t in times)
        {
            _f.RunUntil(t);
            Task failed = round.FailedAsync("http://cdn/x 503");
            if (round.IsWaitingForPlayer)
            {
                // Headless nobody sees the prompt: the log says the start waits for a tap, and on what.
                Assert.Contains(Round.WaitingLogPrefix + "http://cdn/x 503", _f.Engine.Host.Log.Messages(LogLevel.Warning));
                seen.Add('P');
                // A waiting failure ends only with a tap, which this test never makes, so 'P' can
                // only be the last mark of a row.
                break;
            }
            Assert.DoesNotContain(_f.Engine.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith(Round.WaitingLogPrefix, StringComparison.Ordinal));
            // The 500 ms pause is checked from both sides: still running after 0.4 s, over after
            // 0.5 s. This leaves the clock at t + 0.5, so the times of a row must lie at least 0.5
            // s apart.
            _f.RunUntil(t + 0.4);
            Assert.False(failed.IsCompleted, $"the pause after {t} s ended early");
            _f.RunUntil(t + 0.5);
            Assert.True(failed.IsCompletedSuccessfully, $"the pause after {t} s did not end at 500 ms");
            seen.Add('S');
        }
        Assert.Equal(expected, new string(seen.ToArray()));
    }

    [Fact]
    public void A_round_that_ends_within_3000_ms_shows_nothing_and_a_longer_one_shows_the_loading_page_until_it_ends()
    {
        var quick = new Round();
        _f.RunUntil(2.0);
        quick.Dispose();
        // Runs past 3.0 s, when the quick round would have brought up the loading page had it not
        // been disposed.
        _f.RunUntil(4.0);
        Assert.Null(_f.PromptPage);

        // This round begins at 4.0 s, so its 3000 ms are over at 7.0 s; 6.9 s is the last check
        // before that. Page 1 of the controller is the loading page, page 0 the prompt.
        var slow = new Round();
        _f.RunUntil(6.9);
        Assert.Null(_f.PromptPage);
        _f.RunUntil(7.0);
        Assert.Equal(1, _f.PromptPage);
        Assert.Contains(slow, Visible);
        slow.Dispose();
        Assert.Null(NetworkRetryPanel.Dialog);
        Assert.Empty(Visible);
    }

    [Fact]
    public void The_prompt_carries_the_launcher_texts_and_lies_opaque_above_everything()
    {
        // The texts must be loaded before the round waits, because that call builds the dialog.
        // Entry a107340 ends up in n3, a107522 in n5 and a107521 on the label of the retry button
        // n8.
        _f.Engine.WritePackageFile("HotUpdateLang.json", """{ "ZH_CN": { "a107340": "网络异常", "a107521": "重试", "a107522": "请检查网络" } }""");
        HotUpdateLanauage.LoadLanguage();
        using var round = new Round();
        _ = round.WaitForPlayerAsync();

        UIComponent dialog = NetworkRetryPanel.Dialog!;
        Assert.Equal(0, _f.PromptPage);
        Assert.Equal(("网络异常", "请检查网络", "重试"), (((UITextField)dialog.GetChild("n3")!).Text, ((UITextField)dialog.GetChild("n5")!).Text,
            ((UITextField)dialog.GetChildByPath("n8.n9")!).Text));
        Assert.Equal(HotUpdateUIPanelManager.HotUpdateFontName, ((UITextField)dialog.GetChild("n3")!).TextFormat.Font);
        Assert.False(dialog.GetChild("n7")!.Visible);
        Assert.Equal((10000, true, true), (dialog.SortingOrder, dialog.Opaque, dialog.FollowsRootSize));
        Assert.Same(UIRoot.Instance, dialog.Parent);
    }

    [Fact]
    public void A_tap_on_the_prompt_never_reaches_the_launch_panel_beneath()
    {
        var opened = new UrlOpenerLog();
        _f.Engine.Host.App.UrlOpener = opened;
        var panel = Platform.Engine.Objects.SceneObject.Create("LaunchLoadPanel").AddComponent<UIPanel>();
        panel.PackageName = "UI_Load";
        panel.ComponentName = "LaunchPanel";
        HotUpdateUIPanelManager.Instance.Init(panel, 80);
        var serviceButton = new System.Numerics.Vector2(1200, 44);
        // The first click proves that the point really hits the service button. Without it the
        // check after the second click would also pass for a point that misses.
        UIRoot.Instance.Input.SimulateClick(serviceButton);
        Assert.Single(opened.Opened);

        using var round = new Round();
        _ = round.WaitForPlayerAsync();
        UIRoot.Instance.Input.SimulateClick(serviceButton);
        Assert.Single(opened.Opened);
    }

    [Fact]
    public void One_tap_probes_once_with_the_failed_downloads_in_the_order_they_first_failed_and_releases_every_waiting_round()
    {
        using var a = new Round();
        using var b = new Round();
        using var c = new Round();
        _f.RunUntil(3.0); // all three show the loading page, a first
        // b fails before a although a was opened first, so the expected list can only come from
        // the order of failure. c repeats b's message, which must appear once.
        Task waitB = b.WaitAsync("http://cdn/b 下载超时");
        Task waitA = a.WaitAsync("http://cdn/a 404");
        Task waitC = c.WaitAsync("http://cdn/b 下载超时");
        Assert.Equal(0, _f.PromptPage);

        _f.RunUntil(4.0);
        _f.TapRetry();
        _f.TapRetry(); // ignored while the first tap probes
        Assert.Equal(1, _f.PromptPage);
        Assert.True(Resuming);
        _f.Engine.PumpUntil(() => waitA.IsCompleted && waitB.IsCompleted && waitC.IsCompleted);

        // One probe sends three HEAD requests, so a second tap that was not ignored would make
        // this six.
        Assert.Equal(3, _f.Probes);
        Assert.All(_f.FailoverLists(1), list => Assert.Equal(new[] { "http://cdn/b 下载超时", "http://cdn/a 404" }, list));
        Assert.All(new[] { a, b, c }, r => Assert.Equal((0, false), (r.Attempt, r.IsWaitingForPlayer)));
        Assert.Equal(1, _f.PromptPage); // still running, none waits
        Assert.False(Resuming);
    }

    [Fact]
    public void A_tap_on_the_loading_page_probes_nothing()
    {
        using var round = new Round();
        _f.RunUntil(3.0);
        // No round is waiting for the player here, only showing the loading page, so the resume
        // has nothing to release and must send no HEAD request.
        _ = ResumeAsync();
        _f.Engine.Step(0);
        Assert.Equal(0, _f.Probes);
        Assert.Equal(1, _f.PromptPage);
    }

    [Fact]
    public void A_round_that_begins_waiting_during_the_probe_stays_for_the_next_tap()
    {
        // The stalled answer keeps the probe open, which gives the second round time to start
        // waiting after the tap but before the release.
        _f.Servers.SetFault(CdnSite.Route0, CdnFault.Stall());
        using var first = new Round();
        using var late = new Round();
        Task waitFirst = first.WaitForPlayerAsync();
        _f.TapRetry();
        Task waitLate = late.WaitAsync("late");
        _f.Servers.Cdn.ReleaseStalls();
        _f.Servers.ClearFaults();
        _f.Engine.PumpUntil(() => waitFirst.IsCompleted);

        Assert.False(waitLate.IsCompleted);
        Assert.Equal(0, _f.PromptPage);
        // The first round waited without a message, and "late" came after the tap, so this probe
        // reports no failed downloads.
        Assert.All(_f.FailoverLists(1), list => Assert.Empty(list));
    }

    [Fact]
    public void After_a_release_the_next_failure_is_silent_and_the_prompt_returns_only_after_ten_more_seconds()
    {
        using var round = new Round();
        _f.RunUntil(1.0);
        _ = round.FailedAsync("e");
        _f.RunUntil(10.0);
        Task waiting = round.FailedAsync("e");
        Assert.True(round.IsWaitingForPlayer);
        _f.TapRetry();
        _f.Engine.PumpUntil(() => waiting.IsCompleted);
        // Pumping does not move the clock, so this is still about 10.0 s. The round counts afresh
        // from here: failures at 11.0 and 19.9 s are silent, and the one at 20.0 s waits again.
        double released = _f.Now;

        _f.RunUntil(released + 1.0);
        _ = round.FailedAsync("e");
        Assert.False(round.IsWaitingForPlayer);
        _f.RunUntil(released + 9.9);
        _ = round.FailedAsync("e");
        Assert.False(round.IsWaitingForPlayer);
        _f.RunUntil(released + 10.0);
        _ = round.FailedAsync("e");
        Assert.True(round.IsWaitingForPlayer);
    }

    [Fact]
    public void Disposing_a_round_twice_is_harmless_and_ends_its_wait()
    {
        var round = new Round();
        Task waiting = round.WaitForPlayerAsync();
        round.Dispose();
        round.Dispose();
        _f.Engine.Step(0);

        Assert.True(waiting.IsCanceled);
        Assert.Null(NetworkRetryPanel.Dialog);
        // A disposed round answers a new failure with a faulted task instead of throwing at the
        // call.
        Assert.True(round.FailedAsync().IsFaulted);
    }

    [Fact]
    public void The_dialog_call_waits_for_the_button_and_its_probe_or_ends_cancelled_with_its_token()
    {
        // No round is opened by the test: the call shows the prompt at once and its task ends only
        // after the tap's probe.
        Task shown = ShowNetworkRetryDialog();
        Assert.Equal(0, _f.PromptPage);
        _f.TapRetry();
        _f.Engine.PumpUntil(() => shown.IsCompleted);
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.Equal(3, _f.Probes);
        Assert.Null(NetworkRetryPanel.Dialog);

        using var cancel = new CancellationTokenSource();
        Task cancelled = ShowNetworkRetryDialog(cancel.Token);
        cancel.Cancel();
        _f.Engine.Step(0);
        Assert.True(cancelled.IsCanceled);
        Assert.Null(NetworkRetryPanel.Dialog);
    }

    [Fact]
    public void The_waiting_and_resumed_callbacks_frame_the_wait_for_the_player()
    {
        using var round = new Round();
        var calls = new List<string>();
        _f.RunUntil(1.0);
        _ = round.FailedAsync("e");
        _f.RunUntil(11.0);
        Task failed = round.FailedAsync("e", () => calls.Add("waiting:" + round.IsWaitingForPlayer), () => calls.Add("resumed:" + round.IsWaitingForPlayer));
        // The waiting callback has already run when FailedAsync returns, and it runs before the
        // round is marked as waiting, hence False. The resumed callback comes after the mark is
        // cleared.
        Assert.Equal(new[] { "waiting:False" }, calls);
        _f.TapRetry();
        _f.Engine.PumpUntil(() => failed.IsCompleted);
        Assert.Equal(new[] { "waiting:False", "resumed:False" }, calls);
    }
}

public sealed class CdnRetryReportTests : IDisposable, IClassFixture<CdnFixture>
{
    private readonly RetryPromptFixture _f;

    /// <summary>
    /// With channel 80 the report names the channel JXOversea, which the overseas test below relies
    /// on.
    /// </summary>
    public CdnRetryReportTests(CdnFixture servers) => _f = new RetryPromptFixture(servers, channel: 80);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_report_has_its_lines_in_order_with_whole_milliseconds()
    {
        // The times show the rounding: 12.4 becomes 12, 2000.6 becomes 2001, and the total of
        // 2010.5 goes to the even 2010. Status 0 is written as no HTTP response, and only the
        // entry without an error counts as a success, giving 1/3.
        var results = new[]
        {
            new LightPreloadWebRequestHelper.CdnProbeResult("http://r0/ver.config", 200, 12.4, null),
            new LightPreloadWebRequestHelper.CdnProbeResult("http://r1/ver.config", 0, 2000.6, "下载超时：http://r1/ver.config"),
            new LightPreloadWebRequestHelper.CdnProbeResult("http://r2/ver.config", 503, 30, "未收到 HTTP 2xx 响应"),
        };
        string report = CdnRetryReport("Android", "JXOversea", "1.2.3", "ReachableViaCarrierDataNetwork", "http://r1/", "http://r0/",
            results, 2010.5, new[] { "http://r1/a 下载超时", "http://r1/b 404" });

        Assert.Equal(
            "平台 Android | 渠道 JXOversea | 包版本 1.2.3 | 网络 ReachableViaCarrierDataNetwork\n" +
            "重试前 CDN http://r1/\n" +
            "本次 CDN http://r0/\n" +
            "ver.config 探测总耗时 2010 ms\n" +
            "HEAD http://r0/ver.config | HTTP 200 | 12 ms | 成功\n" +
            "HEAD http://r1/ver.config | 无 HTTP 响应 | 2001 ms | 下载超时：http://r1/ver.config\n" +
            "HEAD http://r2/ver.config | HTTP 503 | 30 ms | 未收到 HTTP 2xx 响应\n" +
            "探测成功 1/3\n" +
            "下载失败记录（去重后 2 条）\n" +
            "http://r1/a 下载超时\nhttp://r1/b 404", report);
    }

    [Fact]
    public void An_overseas_tap_writes_the_report_even_with_logging_switched_off()
    {
        using var round = new Round();
        Task waiting = round.WaitAsync("http://cdn/x 404");
        // Logging goes off before the tap, so the report is written while ordinary logging is
        // disabled.
        _f.Engine.Host.Log.Enabled = false;
        _f.TapRetry();
        _f.Engine.PumpUntil(() => waiting.IsCompleted);
        _f.Engine.Host.Log.Enabled = true;

        string report = Assert.Single(_f.Engine.Host.Log.Messages(LogLevel.Error), m => m.StartsWith(CdnRetryLogTag + ": ", StringComparison.Ordinal));
        string[] lines = report[(CdnRetryLogTag.Length + 2)..].Split('\n');
        Assert.Equal("平台 " + _f.Engine.Host.App.Platform + " | 渠道 JXOversea | 包版本 " + _f.Engine.Host.App.Version + " | 网络 " + _f.Engine.Host.App.Reachability, lines[0]);
        Assert.Equal("重试前 CDN " + _f.Servers.Cdn.RouteBases[0], lines[1]);
        // Four lines come before the probes (platform, previous CDN, current CDN, total time), so
        // index 4 is the first HEAD line.
        Assert.Matches(@"^HEAD .* \| HTTP 200 \| \d+ ms \| 成功$", lines[4]);
        Assert.Equal(new[] { "探测成功 3/3", "下载失败记录（去重后 1 条）", "http://cdn/x 404" }, lines[^3..]);
    }
}
