namespace Platform.Engine.Logging;

/// <summary>
/// The newest lines of the log, oldest first, in a ring that overwrites its oldest line once full: adding a line
/// never moves the others. Besides its line count it keeps to <see cref="MaxChars"/> characters of messages, so many
/// long lines cannot pile up in memory (the newest line is always kept). Not thread-safe; the log guards it.
/// </summary>
internal sealed class LogHistory
{
    private LogEntry[] _items = new LogEntry[64];
    private int _start;
    private int _count;
    private int _limit;
    private long _chars;

    /// <summary>Most characters of messages kept (16 MB of text), whatever the line limit.</summary>
    public const long MaxChars = 8 * 1024 * 1024;

    public LogHistory(int limit) => Limit = limit;

    /// <summary>How many lines are kept; lowering it forgets the oldest.</summary>
    public int Limit
    {
        get => _limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _limit = value;
            if (_count > value) Resize(value, 0);
        }
    }

    public int Count => _count;

    public void Add(LogEntry entry)
    {
        if (_limit == 0) return;
        while (_count > 0 && _chars + entry.Message.Length > MaxChars) RemoveOldest();
        _chars += entry.Message.Length;
        if (_count < _limit)
        {
            if (_count == _items.Length) Resize(Math.Min(_limit, Math.Max(64, _items.Length * 2)), entry.Message.Length);
            _items[(_start + _count) % _items.Length] = entry;
            _count++;
            return;
        }
        // Full: the newest line takes the oldest one's slot, which needs a ring exactly as long as the limit.
        if (_items.Length != _count) Resize(_count, entry.Message.Length);
        _chars -= _items[_start].Message.Length;
        _items[_start] = entry;
        _start = (_start + 1) % _items.Length;
    }

    /// <summary>The kept line at <paramref name="index"/>, 0 being the oldest.</summary>
    public LogEntry this[int index] => _items[(_start + index) % _items.Length];

    public LogEntry[] ToArray(int newest = int.MaxValue)
    {
        int take = Math.Min(newest, _count);
        var copy = new LogEntry[take];
        for (int i = 0; i < take; i++) copy[i] = this[_count - take + i];
        return copy;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        _count = 0;
        _chars = 0;
    }

    private void RemoveOldest()
    {
        _chars -= _items[_start].Message.Length;
        _items[_start] = null!;
        _start = (_start + 1) % _items.Length;
        _count--;
    }

    // Re-lays the ring from index 0 with room for capacity lines, keeping the newest that fit.
    private void Resize(int capacity, int adding)
    {
        var items = new LogEntry[Math.Max(capacity, 1)];
        int keep = Math.Min(_count, capacity);
        long chars = 0;
        for (int i = 0; i < keep; i++) chars += (items[i] = this[_count - keep + i]).Message.Length;
        _items = items;
        _start = 0;
        _count = keep;
        _chars = chars + adding; // the line being added is counted in already, not yet in the ring
    }
}
