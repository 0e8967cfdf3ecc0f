namespace Platform.UI;

/// <summary>Interval timers of the UI, ticked in unscaled time once per frame by the UI root.</summary>
public sealed class UITimers
{
    private readonly List<Entry> _entries = new();

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds, <paramref name="repeat"/>
    /// times (0 for ever). A callback already registered is rescheduled instead of added twice.</summary>
    public void Add(float interval, int repeat, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (interval < 0) throw new ArgumentOutOfRangeException(nameof(interval), "An interval cannot be negative.");
        Remove(callback);
        _entries.Add(new Entry(callback, interval, repeat));
    }

    /// <summary>Stops a timer.</summary>
    public void Remove(Action callback) => _entries.RemoveAll(e => e.Callback.Equals(callback));

    /// <summary>Whether a timer runs for <paramref name="callback"/>.</summary>
    public bool Exists(Action callback) => _entries.Any(e => e.Callback.Equals(callback));

    /// <summary>Number of timers.</summary>
    public int Count => _entries.Count;

    internal void Tick(float seconds, Action<Exception> report)
    {
        foreach (var e in _entries.ToArray())
        {
            if (!_entries.Contains(e)) continue;
            e.Elapsed += seconds;
            if (e.Elapsed < e.Interval) continue;
            // One call per frame at most, however long the frame was: a stalled frame does not fire a burst.
            e.Elapsed = e.Interval > 0 ? e.Elapsed % e.Interval : 0;
            if (e.Repeat > 0 && ++e.Calls >= e.Repeat) _entries.Remove(e);
            try { e.Callback(); }
            catch (Exception ex) { report(ex); }
        }
    }

    private sealed class Entry
    {
        public Entry(Action callback, float interval, int repeat)
        {
            Callback = callback;
            Interval = interval;
            Repeat = repeat;
        }

        public Action Callback { get; }
        public float Interval { get; }
        public int Repeat { get; }
        public float Elapsed;
        public int Calls;
    }
}
