using Platform.Engine.Timing;

namespace Platform.Engine.Loop;

/// <summary>
/// Runs a host's frames on a backend until a frame limit, a stop condition, a quit, the window's close or a time
/// limit ends it. Each frame: the backend reads input, the host runs the frame, the backend shows it.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineHost _host;
    private readonly IFrameBackend _backend;

    /// <summary>Creates a loop of <paramref name="host"/> on <paramref name="backend"/>.</summary>
    public FrameLoop(EngineHost host, IFrameBackend backend)
    {
        _host = host;
        _backend = backend;
    }

    /// <summary>Stop after this many frames; no limit when null.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>Wall-clock time after which the loop gives up with <see cref="FrameLoopOutcome.TimedOut"/>.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>The wall clock the time limit is measured on; the system clock unless a test sets another.</summary>
    public IClock WallClock { get; set; } = new SystemClock();

    /// <summary>Tested after every frame; the loop stops when it answers true.</summary>
    public Func<bool>? StopWhen { get; set; }

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Runs frames until one of the ends is met and answers which.</summary>
    public FrameLoopOutcome Run()
    {
        double started = WallClock.Now;
        FramesRun = 0;
        while (true)
        {
            if (MaxFrames is int max && FramesRun >= max) return FrameLoopOutcome.FramesDone;
            if (Timeout is TimeSpan limit && WallClock.Now - started > limit.TotalSeconds) return FrameLoopOutcome.TimedOut;
            if (!_backend.BeginFrame(_host.Input)) return FrameLoopOutcome.Closed;
            _host.RunFrame();
            _backend.EndFrame(_host);
            FramesRun++;
            if (_host.QuitRequested) return FrameLoopOutcome.Quit;
            if (StopWhen?.Invoke() == true) return FrameLoopOutcome.Stopped;
        }
    }
}
