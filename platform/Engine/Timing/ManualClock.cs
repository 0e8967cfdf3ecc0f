namespace Platform.Engine.Timing;

/// <summary>A clock that moves only when a test moves it; thread-safe so worker threads may read it.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks; // 100 ns units, so repeated small steps add up exactly

    /// <summary>Creates a clock at <paramref name="start"/> seconds.</summary>
    public ManualClock(double start = 0) => _ticks = ToTicks(start);

    /// <inheritdoc />
    public double Now => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>Moves the clock forward by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock never goes back.");
        Interlocked.Add(ref _ticks, ToTicks(seconds));
    }

    /// <summary>Sets the clock to <paramref name="seconds"/>, which must not be earlier than now.</summary>
    public void Seek(double seconds)
    {
        long target = ToTicks(seconds);
        if (target < Interlocked.Read(ref _ticks)) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock never goes back.");
        Interlocked.Exchange(ref _ticks, target);
    }

    private static long ToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}
