using Platform.Engine;
using Platform.Engine.Loop;

namespace Platform.Web;

// The limits a running request is held to: its own time-out and the low-speed rule of its host.
public sealed partial class WebRequest
{
    private double _deadline = double.PositiveInfinity;
    private LowSpeedLimits? _lowSpeed;
    private LowSpeedWindow? _lowSpeedWindow;
    private EngineHost? _host;
    private volatile string? _stalledError;
    private volatile bool _transferEnded;
    // The exchange under way (the first, or the one after each redirect), whether its whole body has been handed to
    // the connection with no answer yet, and whether its answer's headers came. Guarded by the low-speed window.
    private int _exchange;
    private bool _awaitingAnswer;
    private bool _answered;

    private bool IsWatched => _timeoutSeconds > 0 || _lowSpeedWindow != null;

    private void StartLimits(EngineHost? host)
    {
        _host = host;
        double now = Clock.Now;
        if (_timeoutSeconds > 0) _deadline = now + _timeoutSeconds;
        // Files of the app package are read from disk, where nothing stalls the way a peer can.
        if (!LocalPackagePath.IsLocal(_url))
        {
            _lowSpeed = host != null ? LowSpeedLimits.For(host) : LowSpeedLimits.Default;
            _lowSpeedWindow = _lowSpeed.StartWindow(now);
        }
        if (!IsWatched) return;
        TimeoutWatch.Add(this);
        // A request of the frame loop is also checked at the start of every frame, so a limit passed on the engine's
        // clock is seen in the next frame whatever the watch's timer is doing (a manual clock can move far in a moment).
        if (host != null && _finishContext == host.Context) host.AddLoopItem(FrameTiming.EarlyUpdate, new FrameCheck(this));
    }

    /// <summary>The transfer has ended: the limits no longer apply.</summary>
    private void EndLimits()
    {
        _transferEnded = true;
        if (IsWatched) TimeoutWatch.Remove(this);
    }

    /// <summary>Stops the request once its time-out has passed or it has broken the low-speed rule.</summary>
    internal void CheckLimits()
    {
        if (_transferEnded || Volatile.Read(ref _stopReason) != 0) return;
        double now = Clock.Now;
        if (now >= _deadline)
        {
            Stop(2);
            return;
        }
        LowSpeedWindow? window = _lowSpeedWindow;
        if (window == null) return;
        bool stalled;
        // The watch's timer and the frame loop both check; the window takes one at a time, in time order.
        lock (window) stalled = !_awaitingAnswer && window.Stalled(Clock.Now, Interlocked.Read(ref _downloadedBytes) + Interlocked.Read(ref _uploadedBytes));
        if (!stalled) return;
        string error = _lowSpeed!.StalledError(_url);
        _stalledError = error;
        // Said once, where it happens: the caller may take the failure for an ordinary one and say nothing.
        if (Stop(3)) _host?.Log.Warning(error);
    }

    /// <summary>An exchange with the server begins: its connection and its upload count under the low-speed rule.</summary>
    private int BeginExchange()
    {
        LowSpeedWindow? window = _lowSpeedWindow;
        if (window == null) return 0;
        lock (window)
        {
            _awaitingAnswer = false;
            _answered = false;
            return ++_exchange;
        }
    }

    /// <summary>
    /// The whole body of <paramref name="exchange"/> has gone: what the server does before it answers (carry out an
    /// order, say) takes as long as it takes, bounded by the request's own time-out, not by the low-speed rule.
    /// </summary>
    private void BodySent(int exchange)
    {
        LowSpeedWindow? window = _lowSpeedWindow;
        if (window == null) return;
        // A server may answer before it has taken the whole body; its answer is then a transfer like any other.
        lock (window) _awaitingAnswer = exchange == _exchange && !_answered;
    }

    /// <summary>The answer's headers came: the rule measures its body from here.</summary>
    private void AnswerCame()
    {
        LowSpeedWindow? window = _lowSpeedWindow;
        if (window == null) return;
        lock (window)
        {
            _answered = true;
            if (!_awaitingAnswer) return;
            _awaitingAnswer = false;
            window.Restart(Clock.Now, Interlocked.Read(ref _downloadedBytes) + Interlocked.Read(ref _uploadedBytes));
        }
    }

    private sealed class FrameCheck(WebRequest request) : IFrameLoopItem
    {
        public bool Step()
        {
            if (request._transferEnded) return false;
            request.CheckLimits();
            return true;
        }
    }
}
