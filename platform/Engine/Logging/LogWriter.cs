using System.Threading;

namespace Platform.Engine.Logging;

/// <summary>
/// Writes the log's lines to its file and console on a thread of its own, in the order they were logged.
/// Producers add lines to a bounded queue under the log's lock and wake the writer only when it is idle; the writer
/// takes the whole queue at once, formats each line once, and writes each sink's share in one call, so every line
/// reaches the operating system as soon as the writer gets to it (well within 100 ms) without a write call on the
/// logging thread.
/// When the queue is full (a sink far slower than the logging, or hung), a producer waits up to
/// <see cref="FullWait"/> (2 s) for room; if none comes, that line and the ones after it skip the file and console (they
/// stay in memory and reach <see cref="EngineLog.Written"/>) until the writer has caught up, when a warning line
/// gives their count. The writer thread itself never waits on its own queue: its few report lines go in past the bound.
/// </summary>
internal sealed class LogWriter
{
    /// <summary>Most lines queued at once.</summary>
    public const int MaxQueuedLines = 32_768;
    /// <summary>Most characters queued at once (about 16 MB).</summary>
    public const int MaxQueuedChars = 8 * 1024 * 1024;
    /// <summary>How long a producer waits for room in a full queue, by default, before its line skips the sinks.</summary>
    public static readonly TimeSpan DefaultFullWait = TimeSpan.FromSeconds(2);

    // A sink's batch is handed over once it holds this much, so a long queue never becomes one giant buffer.
    private const int FlushAtSize = 256 * 1024;

    private readonly object _gate;
    private readonly Action<string> _warn;
    private readonly Thread _thread;
    private readonly LogConsoleSink _console = new();
    private List<Item> _pending = new();
    private List<Item> _taken = new();
    private LogFileSink? _file;
    private long _pendingChars;
    private long _queued;   // items ever queued
    private long _handled;  // items the writer has finished with
    private bool _writerIdle;
    private bool _stopping;
    private int _waiting;   // producers and flushers waiting on the gate
    private bool _overflowing;
    private long _skipped;

    private readonly record struct Item(LogEntry? Entry, bool ToConsole, LogFileSink? NewFile);

    /// <summary>Starts the writer thread. <paramref name="gate"/> is the log's lock; <paramref name="warn"/> logs a warning line.</summary>
    public LogWriter(object gate, Action<string> warn)
    {
        _gate = gate;
        _warn = warn;
        _console.Recovered += OnRecovered;
        _thread = new Thread(Run) { IsBackground = true, Name = "Engine log writer" };
        _thread.Start();
    }

    /// <summary>How long a producer waits for room in a full queue before its line skips the sinks.</summary>
    public TimeSpan FullWait { get; set; } = DefaultFullWait;

    /// <summary>Whether the writer has ended and takes no more lines; read with the gate held.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Whether the calling thread is the writer's.</summary>
    public bool IsWriterThread => Thread.CurrentThread == _thread;

    /// <summary>Queues a line; call with the gate held. False when the line skipped the sinks (queue full).</summary>
    public bool Enqueue(LogEntry entry, bool toConsole)
    {
        int chars = entry.Message.Length;
        // The writer's own report lines (a line or two a batch) go in past the bound: it cannot wait on itself, and
        // skipping one would mark the queue as overflowing, so every producer would skip without its wait.
        if (IsFull(chars) && !IsWriterThread)
        {
            if (_overflowing || !WaitForRoom(chars))
            {
                _overflowing = true;
                _skipped++;
                return false;
            }
        }
        Add(new Item(entry, toConsole, null), chars);
        return true;
    }

    /// <summary>Queues a switch to another log file: lines queued before it go to the old one. Call with the gate held.</summary>
    public void SwitchFile(LogFileSink file) => Add(new Item(null, false, file), 0);

    /// <summary>
    /// Waits until every line queued before the call has been written (or dropped by a failing sink), at most
    /// <paramref name="timeout"/>. Call with the gate held. False on time-out, or when called on the writer thread.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        if (IsWriterThread) return false;
        long target = _queued;
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (_handled < target && _thread.IsAlive)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0) return false;
            _waiting++;
            try { Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue)); }
            finally { _waiting--; }
        }
        return _handled >= target;
    }

    /// <summary>Writes what is queued, closes the file and ends the thread, waiting at most <paramref name="timeout"/>. Call without the gate.</summary>
    public bool Stop(TimeSpan timeout)
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        return IsWriterThread || _thread.Join(timeout);
    }

    private bool IsFull(int chars) =>
        _pending.Count >= MaxQueuedLines || (_pending.Count > 0 && _pendingChars + chars > MaxQueuedChars);

    private bool WaitForRoom(int chars)
    {
        long deadline = Environment.TickCount64 + (long)FullWait.TotalMilliseconds;
        while (IsFull(chars))
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0 || !_thread.IsAlive) return false;
            _waiting++;
            try { Monitor.Wait(_gate, (int)left); }
            finally { _waiting--; }
        }
        return true;
    }

    private void Add(Item item, int chars)
    {
        _pending.Add(item);
        _pendingChars += chars;
        _queued++;
        if (_writerIdle) Monitor.PulseAll(_gate);
    }

    private void Run()
    {
        var line = new char[256];
        while (true)
        {
            long skipped = 0;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_stopping)
                {
                    _writerIdle = true;
                    Monitor.Wait(_gate);
                    _writerIdle = false;
                }
                if (_pending.Count == 0)
                {
                    Stopped = true; // stopping, and everything is written
                    break;
                }
                (_pending, _taken) = (_taken, _pending);
                _pendingChars = 0;
                if (_overflowing)
                {
                    // The queue is empty again: lines go to the sinks from here on, and the gap is reported below.
                    _overflowing = false;
                    skipped = _skipped;
                    _skipped = 0;
                }
                if (_waiting > 0) Monitor.PulseAll(_gate);
            }

            WriteBatch(_taken, ref line);
            int count = _taken.Count;
            _taken.Clear();
            if (skipped > 0) _warn($"The log fell behind its file and console: {skipped} lines were kept in memory only.");

            lock (_gate)
            {
                _handled += count;
                if (_waiting > 0) Monitor.PulseAll(_gate);
            }
        }
        _file?.Dispose();
        lock (_gate)
        {
            if (_waiting > 0) Monitor.PulseAll(_gate);
        }
    }

    private void WriteBatch(List<Item> batch, ref char[] line)
    {
        foreach (Item item in batch)
        {
            if (item.NewFile != null)
            {
                FlushSinks();
                _file?.Dispose();
                _file = item.NewFile;
                _file.Recovered += OnRecovered;
                continue;
            }
            LogEntry entry = item.Entry!;
            int length = LogLineFormat.Length(entry);
            if (line.Length < length) line = new char[Math.Max(length, line.Length * 2)];
            // Formatted once: the same characters go to the file and to the console.
            int n = LogLineFormat.Format(entry, line);
            ReadOnlySpan<char> text = line.AsSpan(0, n);
            _file?.Add(entry.Level, text);
            if (item.ToConsole) _console.Add(entry.Level, text);
            if (_file?.Pending >= FlushAtSize) _file.Flush();
            if (_console.Pending >= FlushAtSize) _console.Flush();
        }
        FlushSinks();
        if (line.Length > 1024 * 1024) line = new char[256];
    }

    private void FlushSinks()
    {
        _file?.Flush();
        _console.Flush();
    }

    private void OnRecovered(LogSink sink, long dropped) =>
        _warn($"The {sink.Name} writes again; {dropped} lines were dropped while it failed.");
}
