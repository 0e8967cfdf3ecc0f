namespace Platform.Engine.Timing;

/// <summary>Per-frame time of one host: real time from its clock, scaled time from the time scale.</summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private readonly double _origin;
    private double _lastFrameStart;
    private float _timeScale = 1f;

    internal FrameTime(IClock clock)
    {
        _clock = clock;
        _origin = clock.Now;
        _lastFrameStart = _origin;
    }

    /// <summary>The clock this host reads.</summary>
    public IClock Clock => _clock;

    /// <summary>Scaled seconds of the current frame (unscaled delta times the time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds between the start of the previous frame and this one.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up, summed frame by frame.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start-up at the start of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor applied to real time to give game time; 0 pauses scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            _timeScale = value;
        }
    }

    /// <summary>Real seconds since start-up now, read from the clock (not frozen for the frame).</summary>
    public double RealtimeSinceStartup => _clock.Now - _origin;

    internal void BeginFrame()
    {
        double now = _clock.Now;
        double delta = Math.Max(0, now - _lastFrameStart);
        _lastFrameStart = now;
        FrameCount++;
        UnscaledDeltaTime = (float)delta;
        DeltaTime = (float)(delta * _timeScale);
        UnscaledTime = now - _origin;
        Time += delta * _timeScale;
    }
}
