namespace Platform.Engine.Logging;

/// <summary>
/// The engine log: lines go to the console, to an optional log file and to an in-memory history that tests and the
/// debug panel read. When <see cref="Enabled"/> is false nothing is written, as on a release build with logging off.
/// Thread-safe: SDK and pool threads log too.
/// </summary>
/// <remarks>
/// A line's message is cut to fit <see cref="MaxLineBytes"/> (see <see cref="LogLineLimit"/>) before it is kept
/// anywhere. The file and the console are written by a background writer (<see cref="LogWriter"/>), each on a thread
/// of its own, so logging costs the calling thread no write call and never a wait, and a console that takes nothing
/// holds up neither the file nor the game; <see cref="Flush"/> waits for them. What is queued is written when the log
/// is disposed, when the process exits, and when an unhandled exception ends the process (the exception itself is
/// logged first), each waiting a bounded time. A sink that fails drops its lines, says so once on standard error,
/// and is tried again with the next lines. The file rolls over past <see cref="FileSizeLimit"/>.
/// </remarks>
public sealed class EngineLog : IDisposable
{
    /// <summary>The longest line as written (time and level included, line end not), in UTF-8 bytes.</summary>
    public const int MaxLineBytes = LogLineLimit.MaxBytes;

    /// <summary>The default of <see cref="FileSizeLimit"/>: 16 MiB.</summary>
    public const long DefaultFileSizeLimit = 16 * 1024 * 1024;

    // How long disposing or an exiting process waits for the writer; a hung sink must not hold the exit for ever.
    private static readonly TimeSpan ExitFlushLimit = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly LogHistory _history = new(20_000);
    private LogWriter? _writer;
    private LogFileSink? _file;
    private long _fileSizeLimit = DefaultFileSizeLimit;
    private bool _disposed;
    private volatile bool _writeToConsole;

    /// <summary>Whether lines are written at all.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether lines are echoed to the console.</summary>
    public bool WriteToConsole
    {
        get => _writeToConsole;
        set => _writeToConsole = value;
    }

    /// <summary>How many lines the in-memory history keeps before dropping the oldest (it also keeps to about 16 MB of text).</summary>
    public int MemoryLimit
    {
        get { lock (_gate) return _history.Limit; }
        set { lock (_gate) _history.Limit = value; }
    }

    /// <summary>
    /// The size in bytes past which the log file rolls over: it is kept with ".1" after its name (replacing the one
    /// kept before), and a new file goes on; each of the two says so in a line. Applies to the open file too.
    /// </summary>
    public long FileSizeLimit
    {
        get { lock (_gate) return _fileSizeLimit; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_gate)
            {
                _fileSizeLimit = value;
                if (_file != null) _file.RollOverAt = value;
            }
        }
    }

    /// <summary>Raised for every written line, on the thread that logged it.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>
    /// Also appends every later line to <paramref name="path"/> (the folder is created). Throws when the file cannot
    /// be opened; a write that fails later only drops lines.
    /// </summary>
    public void OpenFile(string path) => OpenFile(LogFileSink.Open(path));

    /// <summary>Appends every later line to <paramref name="stream"/>, which the log then owns; <paramref name="name"/> names it in reports.</summary>
    internal void OpenFile(Stream stream, string name) => OpenFile(new LogFileSink(stream, name));

    private void OpenFile(LogFileSink file)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                file.Dispose();
                throw new ObjectDisposedException(nameof(EngineLog));
            }
            file.RollOverAt = _fileSizeLimit;
            StartWriter().SwitchFile(file);
            _file = file;
        }
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>Writes an exception as an error line.</summary>
    public void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    /// <summary>Writes a line of the given level.</summary>
    public void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        WriteUnfiltered(level, message);
    }

    /// <summary>
    /// Writes a line even while <see cref="Enabled"/> is false: for the few reports of a logger of its own that
    /// must reach the log whatever the default switch says.
    /// </summary>
    public void WriteUnfiltered(LogLevel level, string message) => Write(level, message, report: false);

    // The log's own reports go past a full queue: they say what happened to the lines that did not.
    private void Report(string message) => Write(LogLevel.Warning, message, report: true);

    private void Write(LogLevel level, string message, bool report)
    {
        var entry = new LogEntry(level, LogLineLimit.Fit(level, message ?? string.Empty), DateTime.UtcNow);
        bool toConsole = _writeToConsole;
        lock (_gate)
        {
            _history.Add(entry);
            // Once disposed, lines reach the file until the writer closes it, and console lines still go through
            // the writer, which starts again for them: written here, a console that takes nothing would hold the
            // calling thread.
            if (toConsole || _writer?.HasFile == true) StartWriter().Enqueue(entry, toConsole, report);
        }
        Written?.Invoke(entry);
    }

    /// <summary>
    /// Waits until the lines logged so far are written to the file and console (handed to the operating system), at
    /// most <paramref name="timeout"/> (10 s when null). False when it timed out.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        LogWriter? writer;
        lock (_gate) writer = _writer;
        return writer == null || writer.Flush(timeout ?? TimeSpan.FromSeconds(10));
    }

    /// <summary>Waits as <see cref="Flush"/> does, for the file only: the console may be one that takes nothing.</summary>
    internal bool FlushFile(TimeSpan timeout)
    {
        LogWriter? writer;
        lock (_gate) writer = _writer;
        return writer == null || writer.Flush(timeout, fileOnly: true);
    }

    /// <summary>Waits until the writer has passed the lines logged so far on to the file and console, written or not.</summary>
    internal bool WaitPassedOn(TimeSpan timeout)
    {
        LogWriter? writer;
        lock (_gate) writer = _writer;
        return writer == null || writer.WaitPassedOn(timeout);
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _history.ToArray(); }
    }

    /// <summary>A copy of the newest <paramref name="count"/> kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Latest(int count)
    {
        lock (_gate) return _history.ToArray(count);
    }

    /// <summary>The kept messages, optionally of one level only.</summary>
    public IReadOnlyList<string> Messages(LogLevel? level = null)
    {
        lock (_gate)
        {
            var messages = new List<string>(level == null ? _history.Count : 0);
            for (int i = 0; i < _history.Count; i++)
            {
                LogEntry e = _history[i];
                if (level == null || e.Level == level) messages.Add(e.Message);
            }
            return messages.ToArray();
        }
    }

    /// <summary>Forgets the kept lines (the file is untouched).</summary>
    public void Clear()
    {
        lock (_gate) _history.Clear();
    }

    /// <summary>Writes what is queued and closes the file; later lines reach memory and the console only.</summary>
    public void Dispose()
    {
        LogWriter? writer;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            writer = _writer;
        }
        if (writer == null) return;
        Unhook();
        writer.Stop(ExitFlushLimit);
    }

    // Called with the gate held.
    private LogWriter StartWriter()
    {
        if (_writer != null) return _writer;
        _writer = new LogWriter(_gate, Report);
        if (_disposed)
        {
            _writer.StopWhenIdle();
            return _writer;
        }
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        return _writer;
    }

    private void Unhook()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
    }

    private void OnProcessExit(object? sender, EventArgs e) => FlushAtEnd();

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        // The process ends when this returns: record why, then get the queue out before it goes.
        WriteUnfiltered(LogLevel.Error, "Unhandled exception, the process ends: " + e.ExceptionObject);
        FlushAtEnd();
    }

    private void FlushAtEnd()
    {
        LogWriter? writer;
        lock (_gate) writer = _writer;
        writer?.FlushAtEnd(ExitFlushLimit);
    }
}
