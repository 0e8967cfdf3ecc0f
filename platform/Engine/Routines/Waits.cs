using Platform.Engine.Timing;

namespace Platform.Engine.Routines;

/// <summary>Waits a number of scaled (game-time) seconds; never ends while the time scale is 0.</summary>
public sealed class WaitSeconds : IRoutineWait
{
    private double _start;

    /// <summary>Creates a wait of <paramref name="seconds"/> scaled seconds.</summary>
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>The length of the wait.</summary>
    public float Seconds { get; }

    /// <inheritdoc />
    public void Begin(FrameTime time) => _start = time.Time;

    /// <inheritdoc />
    public bool KeepWaiting(FrameTime time) => time.Time - _start < Seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds : IRoutineWait
{
    private double _start;

    /// <summary>Creates a wait of <paramref name="seconds"/> real seconds.</summary>
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    /// <summary>The length of the wait.</summary>
    public float Seconds { get; }

    /// <inheritdoc />
    public void Begin(FrameTime time) => _start = time.RealtimeSinceStartup;

    /// <inheritdoc />
    public bool KeepWaiting(FrameTime time) => time.RealtimeSinceStartup - _start < Seconds;
}

/// <summary>Waits until a condition holds; the condition is tested once per frame.</summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> _condition;

    /// <summary>Creates the wait.</summary>
    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc />
    public void Begin(FrameTime time) { }

    /// <inheritdoc />
    public bool KeepWaiting(FrameTime time) => !_condition();
}

/// <summary>Waits while a condition holds; the condition is tested once per frame.</summary>
public sealed class WaitWhile : IRoutineWait
{
    private readonly Func<bool> _condition;

    /// <summary>Creates the wait.</summary>
    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc />
    public void Begin(FrameTime time) { }

    /// <inheritdoc />
    public bool KeepWaiting(FrameTime time) => _condition();
}
