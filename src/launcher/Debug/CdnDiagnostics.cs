using System;
using Platform.Engine;
using Platform.Engine.Objects;
using Platform.Tasks;
using Platform.Web;
using SystemTask = System.Threading.Tasks.Task;

namespace Pelko;

/// <summary>
/// Measures the HTTP response time of the three CDN routes: one HEAD request per route every 3.0 s with a 2 s
/// time-out, while the user has it running and the app is in the foreground.
/// </summary>
public class CdnDiagnostics : Behaviour
{
    /// <summary>Routes measured.</summary>
    public const int RouteCount = 3;
    /// <summary>Seconds between rounds.</summary>
    public const double RoundSeconds = 3.0;
    /// <summary>Seconds a request may take.</summary>
    public const double TimeoutSeconds = 2.0;

    private readonly WebRequest?[] requests = new WebRequest?[RouteCount];
    private readonly double[] sent = new double[RouteCount];
    private readonly CdnDiagnosticStats[] stats = new CdnDiagnosticStats[RouteCount];
    private string?[] urls = new string?[RouteCount];
    private bool running;
    private bool paused;
    private int generation;

    /// <summary>Raised when the component is destroyed.</summary>
    public event Action? Destroyed;

    /// <summary>Keeps a copy of the route URLs (missing routes count as failed, unsent samples) and fresh statistics.</summary>
    public void Initialize(string[]? addresses)
    {
        urls = addresses == null ? new string?[RouteCount] : (string?[])addresses.Clone();
        for (int i = 0; i < RouteCount; i++) stats[i] = new CdnDiagnosticStats();
    }

    /// <summary>"检测中", "后台暂停" or "已停止".</summary>
    public string Status => !running ? "已停止" : paused ? "后台暂停" : "检测中";

    /// <summary>The summary of route <paramref name="index"/>.</summary>
    public string Result(int index) => stats[index]?.Text ?? CdnDiagnosticStats.NoSamplesText;

    /// <summary>Starts measuring; nothing when already running.</summary>
    public void Begin()
    {
        if (running) return;
        running = true;
        if (!paused) StartLoop();
    }

    /// <summary>Stops measuring and drops the pending requests.</summary>
    public void Stop()
    {
        running = false;
        CancelRound();
    }

    /// <summary>Forgets the statistics and drops the pending requests; a running loop goes on.</summary>
    public void Clear()
    {
        foreach (CdnDiagnosticStats s in stats) s?.Clear();
        ReleaseAll();
    }

    /// <inheritdoc />
    protected override void OnPause(bool pause)
    {
        if (pause == paused) return;
        paused = pause;
        if (pause) CancelRound();
        else if (running) StartLoop();
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        running = false;
        CancelRound();
        Destroyed?.Invoke();
    }

    private void StartLoop()
    {
        int v = ++generation;
        FrameTasks.Run(() => LoopAsync(v));
    }

    private void CancelRound()
    {
        generation++;
        ReleaseAll();
    }

    private void ReleaseAll()
    {
        for (int i = 0; i < RouteCount; i++) Release(i);
    }

    private void Release(int i)
    {
        WebRequest? request = requests[i];
        if (request == null) return;
        requests[i] = null;
        if (!request.IsDone) request.Abort();
        request.Dispose();
    }

    private async SystemTask LoopAsync(int v)
    {
        double nextRound = 0;
        while (generation == v && IsAlive(this))
        {
            double now = EngineHost.Current.Time.RealtimeSinceStartup;
            for (int i = 0; i < RouteCount; i++) Poll(i, now);
            if (now >= nextRound)
            {
                nextRound = now + RoundSeconds;
                for (int i = 0; i < RouteCount; i++) Send(i, now);
            }
            await FrameTasks.NextFrame();
        }
    }

    private void Send(int i, double now)
    {
        try
        {
            string url = i < urls.Length && !string.IsNullOrEmpty(urls[i]) ? urls[i]! : throw new InvalidOperationException("线路 " + i + " 没有地址");
            // A malformed address is never sent: it is an unsent, failed sample, and the other routes go on.
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new UriFormatException("地址无效: " + url);
            // A request still pending from the last round is replaced; its sample is lost as a time-out would be.
            Release(i);
            var request = WebRequest.Head(url);
            requests[i] = request;
            request.RedirectLimit = 0;
            request.TimeoutSeconds = (int)TimeoutSeconds;
            sent[i] = now;
            request.SendWebRequest();
        }
        catch (Exception e)
        {
            stats[i].Add(-1, e.Message, false);
            Release(i);
        }
    }

    private void Poll(int i, double now)
    {
        WebRequest? request = requests[i];
        if (request == null) return;
        double elapsed = now - sent[i];
        if (!request.IsDone && elapsed < TimeoutSeconds) return;
        long code = request.ResponseCode;
        string status = code >= 1 ? "HTTP " + code : request.Error ?? "";
        bool success = request.IsDone && request.Result == WebRequestResult.Success && code >= 200 && code <= 299;
        if (!request.IsDone || (elapsed >= TimeoutSeconds && code == 0 && !success)) status = "超时";
        stats[i].Add(elapsed * 1000, status, success);
        Release(i);
    }
}
