namespace Platform.Web;

/// <summary>
/// The low-speed rule applied to one transfer (see <see cref="LowSpeedLimits"/>): fed the count of bytes moved so
/// far as time goes on, it tells when fewer than the rule's bytes moved in some window of the rule's time since the
/// start. Not thread-safe: one watcher feeds it.
/// </summary>
/// <remarks>
/// It keeps a few (time, bytes so far) points, at least a sixteenth of the window apart, and measures each window
/// from the last point at or before its start. That point has at most the bytes the window's true start had, so
/// the count is never short of the truth: the rule never fires early, and fires at most a sixteenth of the window
/// late. Memory stays a handful of points however fast or long the transfer.
/// </remarks>
public sealed class LowSpeedWindow
{
    private const int Slices = 16;

    private readonly long _bytes;
    private readonly double _seconds;
    private readonly double _spacing;
    private readonly List<(double At, long Moved)> _points = new(Slices + 3);

    /// <summary>A window of <paramref name="bytes"/> in <paramref name="seconds"/> for a transfer starting at <paramref name="start"/>.</summary>
    public LowSpeedWindow(long bytes, double seconds, double start)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "The window must last.");
        _bytes = bytes;
        _seconds = seconds;
        _spacing = seconds / Slices;
        _points.Add((start, 0));
    }

    /// <summary>
    /// Counts afresh from <paramref name="now"/>, when <paramref name="moved"/> bytes had moved: the time before it
    /// no longer weighs, for or against the transfer.
    /// </summary>
    public void Restart(double now, long moved)
    {
        _points.Clear();
        _points.Add((now, moved));
    }

    /// <summary>
    /// Takes in that <paramref name="moved"/> bytes had moved at <paramref name="now"/> and answers the time at
    /// which the transfer counts as stalled if nothing more moves.
    /// </summary>
    public double Record(double now, long moved)
    {
        (double lastAt, long lastMoved) = _points[^1];
        if (moved > lastMoved && now >= lastAt)
        {
            // Points stay spaced out; the newest one is moved forward instead while it is too close to the one before.
            if (_points.Count >= 2 && now - _points[^2].At < _spacing) _points[^1] = (now, moved);
            else _points.Add((now, moved));
        }
        // Only the last point at or before the current window's start is still of use.
        while (_points.Count >= 2 && _points[1].At <= now - _seconds) _points.RemoveAt(0);
        long current = _points[^1].Moved;
        // The window that ends first with too few bytes starts at the first point from which fewer than the rule's
        // bytes have moved since.
        foreach ((double at, long count) in _points)
            if (current - count < _bytes) return at + _seconds;
        return now + _seconds;
    }

    /// <summary>Takes in the count as <see cref="Record"/> does and answers whether the transfer has stalled.</summary>
    public bool Stalled(double now, long moved) => now >= Record(now, moved);
}
