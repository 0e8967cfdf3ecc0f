/*
 * Checks when CDN reads and generic operations are tried again, on a manual clock with a local
 * CDN. Automatic retries pause for 1000 ms unless the route has changed meanwhile; retries with
 * the prompt pause for 500 ms and later wait for a tap. Each attempt comes from a factory that is
 * called anew, so the tests record its call times or frames. Real replies arrive through
 * PumpUntil, while RunUntil and Step move the clock.
 */
using System.Threading.Tasks;
using Launcher.Tests.Servers;
using Platform.Web;
using Servers.Cdn;
using static LightPreloadWebRequestHelper;

namespace Launcher.Tests.HotUpdate.Runtime.Retry;

public sealed class RetryPolicyTests : IDisposable, IClassFixture<CdnFixture>
{
    private readonly RetryPromptFixture _f;

    public RetryPolicyTests(CdnFixture servers) => _f = new RetryPromptFixture(servers);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_automatic_read_whose_route_moved_goes_again_to_the_new_route_without_the_pause()
    {
        _f.Servers.SetFault(CdnSite.Route0, CdnFault.Status(500));
        var read = GetTextAsync(RetryPromptFixture.VersionPath);
        // The zero-length step gives the first request a frame before the route index changes
        // under it.
        _f.Engine.Step(0);
        CdnRouteIndex = 1; // as a probe elsewhere would
        _f.Engine.PumpUntil(() => read.IsCompleted); // the clock never moves, so a 1000 ms pause would never end

        Assert.Equal("v1", TaskResults.Of(read).Text);
        // One download on each route shows that the read left the failing route after a single
        // attempt.
        Assert.Equal(new[] { RetryPromptFixture.VersionPath }, _f.Servers.Cdn.DownloadedPaths(CdnSite.Route0));
        Assert.Equal(new[] { RetryPromptFixture.VersionPath }, _f.Servers.Cdn.DownloadedPaths(CdnSite.Route1));
    }

    [Fact]
    public void Attempts_after_a_route_change_are_a_frame_apart_even_when_each_fails_at_once()
    {
        var frames = new List<long>();
        DownloadRequest<string> Attempt()
        {
            frames.Add(_f.Engine.Host.Time.FrameCount);
            // Refused at its start, and always built for a URL other than the path's current one.
            return QueueDownload(() => WebRequest.Get("ftp://127.0.0.1/x"), w => w.Text ?? "", new RequestTime(TimeoutMode.Total),
                default, url: "http://127.0.0.1:1/elsewhere");
        }

        var read = DownloadCdnAsync<string>("a.txt", Attempt, RetryMode.Automatic);
        // No time passes in these six steps, so a second attempt can only come from the rule that
        // skips the pause. One attempt at the call and one per step give at most seven.
        for (int i = 0; i < 6; i++) _f.Engine.Step(0);

        Assert.False(read.IsCompleted);
        Assert.InRange(frames.Count, 2, 7);
        // Distinct frame numbers prove that instant failures cannot spin within a single frame and
        // freeze the engine.
        Assert.Equal(frames.Distinct(), frames);
    }

    [Fact]
    public void An_automatic_operation_waits_1000_ms_of_unscaled_time_between_attempts()
    {
        // At a quarter of normal speed a scaled second would last 4 s, so attempts at 0, 1 and 2 s
        // prove that the pause ignores the time scale.
        _f.Engine.Host.Time.TimeScale = 0.25f;
        var times = new List<double>();
        Task<(int data, string? error)> Attempt()
        {
            times.Add(_f.Now);
            // The time is added before the check, so the first two attempts fail and the third
            // succeeds.
            return Task.FromResult(times.Count < 3 ? (0, "fail") : (7, (string?)null));
        }

        var run = RetryAutomaticallyAsync(Attempt);
        _f.RunUntil(2.5);

        Assert.Equal((7, (string?)null), TaskResults.Of(run));
        Assert.Equal(new[] { 0.0, 1.0, 2.0 }, times.Select(t => Math.Round(t, 6)));
    }

    [Fact]
    public void An_operation_with_the_prompt_retries_silently_then_waits_for_the_button_and_returns_only_on_success()
    {
        var times = new List<double>();
        bool healthy = false;
        Task<(string data, string? error)> Attempt()
        {
            times.Add(_f.Now);
            return Task.FromResult(healthy ? ("ok", (string?)null) : ("", "timeout"));
        }

        var run = RetryWithPromptAsync(Attempt);
        _f.RunUntil(10.05);
        Assert.Equal(0, _f.PromptPage); // the failure at 10.0 s waits for the player
        // Twenty silent pauses of 0.5 s lie between 0 and 10.0 s, giving 21 attempts. Rounding
        // hides the error from adding up 0.1 s frames.
        Assert.Equal(Enumerable.Range(0, 21).Select(i => i * 0.5), times.Select(t => Math.Round(t, 6)));
        Assert.Single(NetworkRetryPanel.Visible);

        // The operation must be healthy before the tap, because the release leads straight to the
        // next attempt.
        healthy = true;
        _f.TapRetry();
        _f.Engine.PumpUntil(() => run.IsCompleted);
        Assert.Equal(("ok", (string?)null), TaskResults.Of(run));
        Assert.Equal(3, _f.Probes);
        Assert.All(_f.FailoverLists(1), list => Assert.Equal(new[] { "timeout" }, list));
        Assert.Empty(NetworkRetryPanel.Visible);
        Assert.Null(NetworkRetryPanel.Dialog);
    }

    [Fact]
    public void A_manual_read_names_the_failed_url_for_the_probe()
    {
        _f.Servers.SetFault(CdnSite.Route0, CdnFault.Status(404).ForPathEnding("ver.config"));
        var read = GetTextWithManualRetryAsync(RetryPromptFixture.VersionPath, appendTimestamp: false);
        // Pumping lets real replies arrive and the half-second step then passes the silent pause,
        // so failures go on until the prompt waits. The bound of 400 keeps a broken prompt from
        // looping forever.
        for (int i = 0; i < 400 && !NetworkRetryPanel.Visible.Any(r => r.IsWaitingForPlayer); i++)
        {
            _f.Engine.PumpUntil(() => ActiveRequests.Count == 0 || NetworkRetryPanel.Visible.Any(r => r.IsWaitingForPlayer));
            _f.Engine.Step(0.5);
        }
        Assert.Equal(0, _f.PromptPage);

        _f.Servers.ClearFaults();
        _f.TapRetry();
        _f.Engine.PumpUntil(() => read.IsCompleted);
        Assert.Equal("v1", TaskResults.Of(read).Text);
        // The read failed many times with the same text, yet it is listed once. The entry begins
        // with the full URL on route 0 and a space, followed by the reason.
        string failed = Assert.Single(_f.FailoverLists(1)[0]);
        Assert.StartsWith(_f.Servers.Cdn.RouteBases[0] + RetryPromptFixture.VersionPath + " ", failed);
    }

    [Fact]
    public void An_exception_is_not_retried_and_the_round_goes_with_it()
    {
        var read = DownloadCdnAsync<string>("a.txt", () => throw new InvalidOperationException("broken factory"), RetryMode.Manual);

        // The task is already faulted when the call returns, without a frame being run.
        // Task.Exception wraps the cause, hence InnerException.
        Assert.Equal("broken factory", Assert.IsType<InvalidOperationException>(read.Exception!.InnerException).Message);
        // Running past 3 s would bring up the loading page if the round had been left open.
        _f.RunUntil(4.0);
        Assert.Null(NetworkRetryPanel.Dialog);
    }
}
