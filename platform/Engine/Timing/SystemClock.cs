/*
 * Measures seconds since its own construction by dividing elapsed Stopwatch ticks by their
 * frequency.
 */
using System.Diagnostics;

namespace Platform.Engine.Timing;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>
    /// Each instance has its own zero, so readings from two instances don't compare.
    /// </summary>
    private readonly long _origin = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Now => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}
