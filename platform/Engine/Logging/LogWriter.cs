using System.Threading;

namespace Platform.Engine.Logging;

/// <summary>
/// Takes the log's lines to its file and console on a thread of its own, in the order they were logged, without a
/// write call on the logging thread. Producers add lines to a bounded queue under the log's lock and wake the writer
/// only when it is idle; the writer takes the whole queue at once, formats each line once and adds it to each sink's
/// pending batch, which has the queue's room in lines and in characters: a take fits whole into a sink that keeps up,
/// and lines are left out of a sink only once it has fallen behind by more than a queue. Every sink writes on a
/// thread of its own (see <see cref="LogSink"/>), so a console that takes nothing never holds up the file, nor the
/// file the console, and the writer itself never waits on either.
/// No producer ever waits for room: a line that finds the queue full skips the file and console (it stays in memory
/// and reaches <see cref="EngineLog.Written"/>), and so do the ones after it until the writer takes the queue, when
/// a warning line gives their count. The log's own report lines go in past the bound, so one always gets through.
/// Once stopped, the writer closes the file and ends when it has nothing left; a later console line starts it again.
/// </summary>
internal sealed class LogWriter
{
    /// <summary>Most lines queued at once.</summary>
    public const int MaxQueuedLines = 131_072;
    /// <summary>Most characters queued at once (about 16 MB).</summary>
    public const int MaxQueuedChars = 8 * 1024 * 1024;

    /// <summary>How long the end of the log waits for a console that puts nothing out before it gives up on it.</summary>
    public static readonly TimeSpan ConsoleStallAtEnd = TimeSpan.FromSeconds(1);

    [ThreadStatic] private static bool t_onWriterThread;

    private readonly object _gate;
    private readonly Action<string> _report;
    private readonly LogConsoleSink _console = new();
    private readonly LogLineGroup _group = new(); // the writer thread's
    private readonly List<LogFileSink> _closing = new(); // files switched away from, until they are closed
    private List<Item> _pending = new();
    private List<Item> _taken = new();
    private LogFileSink? _file; // changed under the gate, used by the writer thread
    private long _pendingChars;
    private long _queued;   // items ever queued
    private long _handled;  // items the writer has passed on to the sinks
    private bool _running;
    private bool _idle;
    private volatile bool _stopping;
    private bool _fileQueued; // the last file switch queued names a file, not yet closed
    private int _waiting;   // flushers waiting on the gate
    private bool _overflowing;
    private long _skipped;

    private readonly record struct Item(LogEntry? Entry, bool ToConsole, bool Report, bool Switch, LogFileSink? NewFile);

    /// <summary>A writer for the log whose lock is <paramref name="gate"/>; <paramref name="report"/> logs one of its report lines.</summary>
    public LogWriter(object gate, Action<string> report)
    {
        _gate = gate;
        _report = report;
        _console.Recovered += OnRecovered;
    }

    /// <summary>Whether lines queued now reach a file; read with the gate held.</summary>
    public bool HasFile => _fileQueued;

    /// <summary>Whether the calling thread is one of the log's writing threads, which must not wait on themselves.</summary>
    public static bool OnLogThread => t_onWriterThread || LogSink.OnSinkThread;

    /// <summary>
    /// Queues a line; call with the gate held. A <paramref name="report"/> line (the log's own) goes in past the
    /// bound. False when the line skipped the sinks (queue full).
    /// </summary>
    public bool Enqueue(LogEntry entry, bool toConsole, bool report)
    {
        int chars = entry.Message.Length;
        if (!report && (_overflowing || IsFull(chars)))
        {
            _overflowing = true;
            _skipped++;
            return false;
        }
        Add(new Item(entry, toConsole, report, false, null), chars);
        return true;
    }

    /// <summary>Queues a switch to another log file, or to none: lines queued before it go to the old one. Call with the gate held.</summary>
    public void SwitchFile(LogFileSink? file)
    {
        _fileQueued = file != null;
        Add(new Item(null, false, false, true, file), 0);
    }

    /// <summary>
    /// Waits until every line queued before the call has been written (or dropped by a sink), at most
    /// <paramref name="timeout"/>. Call without the gate. False on time-out, or when called on a writing thread.
    /// </summary>
    public bool Flush(TimeSpan timeout, bool fileOnly = false) =>
        !OnLogThread && WaitWritten(Deadline(timeout), untilStopped: false, fileOnly, ending: false);

    /// <summary>
    /// <see cref="Flush"/> as the process ends: a console that has put nothing out for
    /// <see cref="ConsoleStallAtEnd"/> is not waited for any longer, so a pipe nobody reads does not hold the end for
    /// the whole <paramref name="timeout"/>. Call without the gate.
    /// </summary>
    public bool FlushAtEnd(TimeSpan timeout) =>
        !OnLogThread && WaitWritten(Deadline(timeout), untilStopped: false, fileOnly: false, ending: true);

    /// <summary>
    /// Waits until the writer has passed every line queued before the call on to the sinks (which may not have
    /// written them yet), at most <paramref name="timeout"/>. Call without the gate. False on time-out.
    /// </summary>
    public bool WaitPassedOn(TimeSpan timeout)
    {
        if (OnLogThread) return false;
        long deadline = Deadline(timeout);
        lock (_gate) return WaitHandled(_queued, untilStopped: false, deadline);
    }

    /// <summary>
    /// Writes what is queued, closes the file and lets the writer end, waiting at most <paramref name="timeout"/> for
    /// that. Call without the gate. False on time-out.
    /// </summary>
    public bool Stop(TimeSpan timeout)
    {
        lock (_gate) StopWhenIdle();
        return !OnLogThread && WaitWritten(Deadline(timeout), untilStopped: true, fileOnly: false, ending: true);
    }

    /// <summary>Lets the writer close the file and end once it has nothing left, without waiting. Call with the gate held.</summary>
    public void StopWhenIdle()
    {
        _stopping = true;
        if (!_running) EndSinks();
        else if (_idle) Monitor.PulseAll(_gate);
    }

    private static long Deadline(TimeSpan timeout) => Environment.TickCount64 + (long)timeout.TotalMilliseconds;

    private bool WaitWritten(long deadline, bool untilStopped, bool fileOnly, bool ending)
    {
        long target;
        List<(LogSink Sink, bool Closing)> sinks = new(3);
        lock (_gate)
        {
            target = _queued;
            if (!WaitHandled(target, untilStopped, deadline)) return false;
            _closing.RemoveAll(f => f.Ended);
            foreach (LogFileSink closing in _closing) sinks.Add((closing, true));
            if (_file != null) sinks.Add((_file, false));
            if (!fileOnly) sinks.Add((_console, false));
        }
        foreach (var (sink, closing) in sinks)
        {
            TimeSpan? stall = ending && sink == _console ? ConsoleStallAtEnd : null;
            if (!sink.WaitWritten(target, closing, deadline, stall)) return false;
        }
        return true;
    }

    // Called with the gate held: waits until the writer has passed on the first target items, or has ended.
    private bool WaitHandled(long target, bool untilStopped, long deadline)
    {
        while (untilStopped ? _running : _handled < target)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0) return false;
            _waiting++;
            try { Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue)); }
            finally { _waiting--; }
        }
        return true;
    }

    private bool IsFull(int chars) =>
        _pending.Count >= MaxQueuedLines || (_pending.Count > 0 && _pendingChars + chars > MaxQueuedChars);

    private void Add(Item item, int chars)
    {
        _pending.Add(item);
        _pendingChars += chars;
        _queued++;
        if (!_running)
        {
            _running = true;
            new Thread(Run) { IsBackground = true, Name = "Engine log writer" }.Start();
        }
        else if (_idle) Monitor.PulseAll(_gate);
    }

    private void Run()
    {
        t_onWriterThread = true;
        while (true)
        {
            long skipped = 0, first;
            lock (_gate)
            {
                while (_pending.Count == 0)
                {
                    // The file ends once it has written everything, the reports its last writes raise among them.
                    if (_stopping && (_file == null || _file.IsIdle))
                    {
                        EndSinks();
                        _running = false;
                        if (_waiting > 0) Monitor.PulseAll(_gate);
                        return;
                    }
                    _idle = true;
                    Monitor.Wait(_gate);
                    _idle = false;
                }
                (_pending, _taken) = (_taken, _pending);
                _pendingChars = 0;
                first = _handled;
                if (_overflowing)
                {
                    // The queue is empty again: lines go to the sinks from here on, and the gap is reported below.
                    _overflowing = false;
                    skipped = _skipped;
                    _skipped = 0;
                }
            }

            PassOn(_taken, first);
            int count = _taken.Count;
            _taken.Clear();
            if (skipped > 0) _report($"The log fell behind its file and console: {skipped} lines were kept in memory only.");

            lock (_gate)
            {
                _handled += count;
                if (_waiting > 0) Monitor.PulseAll(_gate);
            }
        }
    }

    private void PassOn(List<Item> batch, long first)
    {
        for (int i = 0; i < batch.Count; i++)
        {
            Item item = batch[i];
            if (item.Switch)
            {
                AddGroup();
                _file?.Hand(first + i);
                lock (_gate) UseFile(item.NewFile);
                continue;
            }
            // Formatted once: the same characters go to the file and to the console.
            _group.Add(item.Entry!, item.ToConsole, item.Report);
            if (_group.IsFull) AddGroup();
        }
        AddGroup();
        HandSinks(first + batch.Count);
    }

    private void AddGroup()
    {
        if (_group.Count == 0) return;
        _file?.Add(_group, consoleLines: false);
        if (_group.HasConsoleLines) _console.Add(_group, consoleLines: true);
        _group.Clear();
    }

    private void HandSinks(long count)
    {
        _file?.Hand(count);
        _console.Hand(count);
    }

    // Called with the gate held.
    private void UseFile(LogFileSink? file)
    {
        if (_file != null)
        {
            _file.Stop();
            _closing.Add(_file);
        }
        _file = file;
        if (file == null) return;
        file.Recovered += OnRecovered;
        file.WrittenOut += OnFileWrittenOut;
    }

    private void OnFileWrittenOut()
    {
        if (!_stopping) return;
        lock (_gate)
        {
            if (_idle) Monitor.PulseAll(_gate);
        }
    }

    // Called with the gate held, once stopping and with nothing queued.
    private void EndSinks()
    {
        UseFile(null);
        _fileQueued = false;
        _console.Stop();
    }

    private void OnRecovered(LogSink sink, long dropped) =>
        _report($"The {sink.Name} writes again; {dropped} lines were dropped while it failed.");
}
