namespace Platform.Engine.Timing;

/// <summary>Static view of the current host's <see cref="FrameTime"/>.</summary>
public static class GameTime
{
    private static FrameTime T => EngineHost.Current.Time;

    /// <summary>Scaled seconds of this frame.</summary>
    public static float DeltaTime => T.DeltaTime;
    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start-up.</summary>
    public static double Time => T.Time;
    /// <summary>Real seconds since start-up at the start of this frame.</summary>
    public static double UnscaledTime => T.UnscaledTime;
    /// <summary>Frames begun so far.</summary>
    public static long FrameCount => T.FrameCount;
    /// <summary>Real seconds since start-up now.</summary>
    public static double RealtimeSinceStartup => T.RealtimeSinceStartup;
    /// <summary>Factor from real to game time.</summary>
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}
