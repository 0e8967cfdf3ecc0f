using System.Diagnostics;
using System.Numerics;
using System.Threading;
using System.Threading.Tasks;
using Platform.Engine.Rendering;
using Platform.UI;
using Servers.Cdn;

namespace Window.Tests.HotUpdate.Runtime.Retry;

/// <summary>
/// The network retry prompt in a real window over the local CDN: a read whose route is cut brings up the retry page;
/// once the route is back, a tap on the retry button (injected into the UI's input) probes, releases the read and
/// removes the prompt.
/// </summary>
public sealed class NetworkRetryPromptWindowTests
{
    private const string VersionPath = "google/prod/1.0.0/ver.config";
    private static readonly Color RetryButton = Color.Parse("#2F80D8");
    private static readonly Vector2 RetryButtonCentre = new(640, 454);

    /// <summary>
    /// Needs a CDN that is already started, because its addresses are written into
    /// EndpointConfig.json.
    /// </summary>
    private static void Ship(WindowTestHost w, CdnServer cdn)
    {
        string package = w.Host.App.PackagePath;
        string ui = Path.Combine(package, "ui");
        Directory.CreateDirectory(ui);
        foreach (string f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "package", "ui")))
            File.Copy(f, Path.Combine(ui, Path.GetFileName(f)), overwrite: true);
        File.WriteAllText(Path.Combine(package, "HotUpdateLang.json"),
            """{ "ZH_CN": { "a107340": "网络异常", "a107521": "重试", "a107522": "网络连接失败，请检查网络后重试。" } }""");
        string settings = Path.Combine(package, "settings");
        Directory.CreateDirectory(settings);
        File.WriteAllText(Path.Combine(settings, "GameConstConfig.json"), """{ "IsDev": false, "Version": "1.0.0", "isHotUpdate": true }""");
        File.WriteAllText(Path.Combine(settings, "PlatConfig.json"), """{ "channel": 64 }""");
        // Quotes each base and joins them for the JSON array below: bases a and b become "a", "b".
        string routes = string.Join(", ", cdn.RouteBases.Select(b => "\"" + b + "\""));
        File.WriteAllText(Path.Combine(settings, "EndpointConfig.json"), $$"""
            { "defaultCdnBase": "{{cdn.DefaultBase}}", "jxCdnBases": [ {{routes}} ],
              "analyticsAppId1": "{{new string('a', 32)}}", "analyticsAppId2": "{{new string('b', 32)}}",
              "analyticsServerUrl": "http://127.0.0.1:9/", "jxAnalyticsAppId": "{{new string('c', 32)}}", "jxAnalyticsUrl": "http://127.0.0.1:9/" }
            """);
    }

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Frames until <paramref name="done"/> holds, bounded by a generous wall-clock limit alone. The clock moves by
    /// <paramref name="step"/> only while no request is under way: a loopback answer takes real time, which a busy
    /// machine stretches, and a clock that ran on meanwhile would time requests out or use up the frames meant for
    /// the failures.
    /// </summary>
    private static bool RunUntil(WindowTestHost w, Func<bool> done, double step)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < Limit)
        {
            bool underWay = LightPreloadWebRequestHelper.ActiveRequests.Count > 0;
            // The pause stays between all frames: a real window drawn back to back for long on a loaded machine
            // has left the native drawing to crash the process in a later window's test.
            SpinWait.SpinUntil(() => w.Host.Context.Pending > 0, TimeSpan.FromMilliseconds(20));
            w.RunFrames(1, underWay ? 0 : step);
        }
        return done();
    }

    [WindowFact]
    public void A_cut_route_brings_up_the_retry_page_and_a_tap_after_it_returns_clears_it()
    {
        string root = Path.Combine(Path.GetTempPath(), "prompt-cdn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "google/prod/1.0.0"));
        File.WriteAllText(Path.Combine(root, VersionPath), "v1");
        using var cdn = Task.Run(() => CdnServer.StartAsync(root)).GetAwaiter().GetResult();
        using var w = new WindowTestHost(1280, 720);
        try
        {
            Ship(w, cdn);
            LightPreloadWebRequestHelper.ResetRequests();
            LightPreloadWebRequestHelper.ResetCdn();
            HotUpdateLanauage.LoadLanguage();
            // Task.Run keeps the continuations off this thread, which is blocked until the call
            // ends. The route must be cut before the read starts.
            Task.Run(() => cdn.SetFaultAsync(CdnSite.Route0, CdnFault.Refuse())).GetAwaiter().GetResult();

            // Not awaited here, since this thread has to run the frames while the read is pending.
            var read = LightPreloadWebRequestHelper.GetTextWithManualRetryAsync(LightPreloadWebRequestHelper.HotUpdateVersionPath);
            Assert.True(RunUntil(w, () => NetworkRetryPanel.Visible.Any(r => r.IsWaitingForPlayer), 0.1), "the read never asked for the player");
            // At 0.1 s a frame, this means about 100 frames passed before the prompt asked for the
            // player.
            Assert.True(w.Host.Time.RealtimeSinceStartup >= 10.0);
            w.RunFrames(1, 0);
            var retry = w.Screenshot("retry-page.png");
            // This point lies on the button but left of its centre at x 640, away from the label.
            Assert.Equal(RetryButton, retry.At(500, 428));
            Assert.False(read.IsCompleted);

            Task.Run(() => cdn.ClearFaultsAsync()).GetAwaiter().GetResult();
            UIRoot.Instance.Input.SimulateClick(RetryButtonCentre);
            // A step of 0 holds the clock still, so the release comes from the tap and not from
            // time passing.
            Assert.True(RunUntil(w, () => read.IsCompleted, 0), "the read was not released");

            Assert.Equal("v1", read.GetAwaiter().GetResult().Text);
            Assert.Empty(NetworkRetryPanel.Visible);
            Assert.Equal(3, cdn.Requests.Count(r => r.Method == "HEAD")); // one probe for the tap
            w.RunFrames(1, 0);
            var cleared = w.Screenshot("cleared.png");
            Assert.NotEqual(RetryButton, cleared.At(500, 428));
        }
        finally
        {
            LightPreloadWebRequestHelper.ResetRequests();
            LightPreloadWebRequestHelper.ResetCdn();
            // The server is disposed only after this block. An IOException leaves the folder
            // behind instead of failing the test.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
