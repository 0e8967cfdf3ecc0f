using System.Threading;

namespace Platform.Engine.Logging;

/// <summary>
/// Where the log writer puts lines, written on a thread of the sink's own so that a slow or hung sink holds up no
/// one else: the writer adds each formatted line to the sink's pending batch, waking the sink's thread as lines
/// arrive, and never waits for room. The batch has the room of the writer's queue, so whatever the writer took at
/// once fits into a sink that has taken what it had before. A line that finds the batch full is left out and counted,
/// and so are the ones after it until the sink's thread takes the batch, when a note with their count goes in where
/// they are missing. The thread hands each batch over in a few large writes. A write that fails drops that batch's
/// lines, says so once on standard error, and the next batch tries again; when one succeeds after a failure,
/// <see cref="Recovered"/> reports how many lines were dropped meanwhile. Once stopped, the thread ends when
/// everything handed to it is written; a later line starts it again.
/// </summary>
internal abstract class LogSink : IDisposable
{
    /// <summary>Most lines a pending batch holds: as many as the writer's queue.</summary>
    public const int MaxPendingLines = LogWriter.MaxQueuedLines;

    /// <summary>
    /// Most characters of messages (the time and level before each not counted) a pending batch holds: as many as
    /// the writer's queue, which counts them the same way.
    /// </summary>
    public const int MaxPendingChars = LogWriter.MaxQueuedChars;

    // How long the sink's thread lets its failure report wait for standard error, which may itself be stuck.
    private static readonly TimeSpan ReportWait = TimeSpan.FromSeconds(1);

    [ThreadStatic] private static bool t_onSinkThread;

    private readonly object _lock = new();
    private long _pendingChars; // of messages in the pending batch
    private bool _running;    // a thread runs for the sink
    private bool _idle;       // and waits for lines
    private bool _writing;    // and is in a write
    private bool _stopping;
    private bool _ended;      // stopped, written out and closed
    private int _waiting;     // flushers waiting on the lock
    private long _handed;     // the writer's count of lines seen when it last handed the sink over
    private long _written;    // the part of _handed that is written (or dropped)
    private bool _overflowing;
    private long _leftOut;
    private long _dropped;
    private bool _failing;

    protected LogSink(string name) => Name = name;

    /// <summary>What the sink is, as its reports name it.</summary>
    public string Name { get; }

    /// <summary>Raised on the sink's thread with the count of dropped lines when the sink writes again.</summary>
    public event Action<LogSink, long>? Recovered;

    /// <summary>Raised on the sink's thread when it has written everything it was given, its reports raised.</summary>
    public event Action? WrittenOut;

    /// <summary>Whether the sink has nothing to write and is not writing.</summary>
    public bool IsIdle
    {
        get { lock (_lock) return !HasWork && !_writing; }
    }

    /// <summary>Whether the sink is stopped, written out and closed.</summary>
    public bool Ended
    {
        get { lock (_lock) return _ended; }
    }

    /// <summary>Whether the calling thread is a sink's.</summary>
    public static bool OnSinkThread => t_onSinkThread;

    /// <summary>
    /// Adds the lines of <paramref name="group"/> (those for the console only, when <paramref name="consoleLines"/>)
    /// to the pending batch, leaving out those that find it full, and wakes the sink's thread to write them. Report
    /// lines (the log's own few) go in past the bound, so that one always says what happened.
    /// </summary>
    public void Add(LogLineGroup group, bool consoleLines)
    {
        lock (_lock)
        {
            for (int i = 0; i < group.Count; i++)
            {
                LogLineGroup.Line line = group[i];
                if (consoleLines && !line.ToConsole) continue;
                int chars = line.Length - LogLineFormat.PrefixLength(line.Level);
                if (!line.Report && (_overflowing || PendingLines >= MaxPendingLines || (PendingLines > 0 && _pendingChars + chars > MaxPendingChars)))
                {
                    _overflowing = true;
                    _leftOut++;
                    continue;
                }
                Append(line.Level, group.Text(line));
                _pendingChars += chars;
            }
            // Woken now rather than once the writer has passed on all it took: the batch then holds what the sink's
            // thread has not got to yet, not the whole of a large take on top of that.
            if (HasWork) Wake();
        }
    }

    /// <summary>
    /// Ends a run of <see cref="Add"/> calls: the writer has seen <paramref name="count"/> lines in all, and the sink's
    /// thread writes what they added.
    /// </summary>
    public void Hand(long count)
    {
        lock (_lock)
        {
            _handed = count;
            if (HasWork) Wake();
            else if (!_writing)
            {
                _written = count;
                if (_waiting > 0) Monitor.PulseAll(_lock);
            }
        }
    }

    /// <summary>Lets the thread end once everything handed to it is written; a file is closed then.</summary>
    public void Stop()
    {
        lock (_lock)
        {
            _stopping = true;
            if (_running)
            {
                if (_idle) Monitor.PulseAll(_lock);
            }
            else if (HasWork || IsOpen) Start(); // closing too is left to the sink's thread: it may hang as a write may
            else _ended = true;
        }
    }

    /// <summary>
    /// Waits until the sink has written the first <paramref name="count"/> lines the writer saw (or dropped them),
    /// and, when <paramref name="untilClosed"/>, until a stopped sink is closed, at most until <paramref name="deadline"/>
    /// (<see cref="Environment.TickCount64"/>), and, with <paramref name="stalledAfter"/>, no longer than that once
    /// the sink has put nothing out for so long. False on time-out.
    /// </summary>
    public bool WaitWritten(long count, bool untilClosed, long deadline, TimeSpan? stalledAfter = null)
    {
        lock (_lock)
        {
            long stallMs = stalledAfter is { } stall ? (long)stall.TotalMilliseconds : long.MaxValue / 4;
            long seen = Progress, progressAt = Environment.TickCount64;
            while (untilClosed ? !_ended : _written < count && !_ended)
            {
                long now = Environment.TickCount64;
                if (Progress != seen) (seen, progressAt) = (Progress, now);
                long left = Math.Min(deadline, progressAt + stallMs) - now;
                if (left <= 0) return false;
                _waiting++;
                try { Monitor.Wait(_lock, (int)Math.Min(left, int.MaxValue)); }
                finally { _waiting--; }
            }
            return true;
        }
    }

    public void Dispose() => Stop();

    /// <summary>Lines in the pending batch.</summary>
    protected abstract int PendingLines { get; }

    /// <summary>Appends a line to the pending batch; called with the lock held.</summary>
    protected abstract void Append(LogLevel level, ReadOnlySpan<char> line);

    /// <summary>Makes the pending batch the one to write and starts an empty pending one; called with the lock held.</summary>
    protected abstract int TakePending();

    /// <summary>Writes the taken batch, without the lock; throws when it cannot.</summary>
    protected abstract void WriteTaken();

    /// <summary>Forgets the taken batch, written or not; called with the lock held.</summary>
    protected abstract void ClearTaken();

    /// <summary>Lines of the taken batch that a write which then failed had already put out.</summary>
    protected virtual int WrittenOfTaken => 0;

    /// <summary>Whether the sink holds something that <see cref="Close"/> lets go of.</summary>
    protected virtual bool IsOpen => false;

    /// <summary>Lets go of what the sink writes to, on its own thread once it is written out after a stop.</summary>
    protected virtual void Close() { }

    private bool HasWork => PendingLines > 0 || _leftOut > 0;

    // Lines put out so far, counting the chunks of a batch still being written: a slow sink moves it now and then,
    // a stuck one never. The sink's thread sets its part of the batch without the lock; a stale read only delays.
    private long Progress => _written + WrittenOfTaken;

    // Called with the lock held, when there is something to write.
    private void Wake()
    {
        if (!_running) Start();
        else if (_idle) Monitor.PulseAll(_lock);
    }

    private void Start()
    {
        _running = true;
        _ended = false;
        new Thread(Run) { IsBackground = true, Name = "Engine log: " + Name }.Start();
    }

    private void Run()
    {
        t_onSinkThread = true;
        while (Take(out int lines, out long through))
        {
            Attempt(lines);

            bool writtenOut;
            lock (_lock)
            {
                ClearTaken();
                _writing = false;
                _written = through;
                writtenOut = !HasWork;
                if (_waiting > 0) Monitor.PulseAll(_lock);
            }
            if (writtenOut) WrittenOut?.Invoke();
        }

        // Stopped, and everything is written.
        Close();
        lock (_lock)
        {
            _running = false;
            _ended = true;
            if (HasWork) Start(); // a console line came while it ended
            else if (_waiting > 0) Monitor.PulseAll(_lock);
        }
    }

    // Takes the pending batch to write, waiting for one; false once stopped with nothing left.
    private bool Take(out int lines, out long through)
    {
        lock (_lock)
        {
            while (!HasWork)
            {
                // Everything handed over is out.
                _written = _handed;
                if (_waiting > 0) Monitor.PulseAll(_lock);
                if (_stopping)
                {
                    (lines, through) = (0, 0);
                    return false;
                }
                _idle = true;
                Monitor.Wait(_lock);
                _idle = false;
            }
            if (_leftOut > 0)
            {
                // The lines left out came after the ones pending now, so the note goes at their end.
                Append(LogLevel.Warning, LogLineFormat.ToText(new LogEntry(LogLevel.Warning,
                    $"The {Name} could not keep up: {_leftOut} lines were left out of it.", DateTime.UtcNow)));
                _leftOut = 0;
            }
            _overflowing = false;
            _pendingChars = 0;
            lines = TakePending();
            through = _handed;
            _writing = true;
            return true;
        }
    }

    private void Attempt(int lines)
    {
        if (lines == 0) return;
        try { WriteTaken(); }
        catch (Exception e)
        {
            // The log must never take the app down: whatever the sink throws, its lines are dropped and counted.
            _dropped += lines - WrittenOfTaken;
            if (_failing) return;
            _failing = true;
            StandardError.WriteLine($"Engine log: writing to the {Name} failed, so its lines are dropped until it writes again: {OneLine(e.Message)}", ReportWait);
            return;
        }
        if (!_failing) return;
        _failing = false;
        long dropped = _dropped;
        _dropped = 0;
        Recovered?.Invoke(this, dropped);
    }

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));
}
