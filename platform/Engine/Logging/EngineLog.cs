namespace Platform.Engine.Logging;

/// <summary>
/// The engine log: lines go to the console, to an optional log file and to an in-memory history that tests and the
/// debug panel read. When <see cref="Enabled"/> is false nothing is written, as on a release build with logging off.
/// Thread-safe: SDK and pool threads log too.
/// </summary>
/// <remarks>
/// A line's message is cut to fit <see cref="MaxLineBytes"/> (see <see cref="LogLineLimit"/>) before it is kept
/// anywhere. The file and the console are written by a background writer (<see cref="LogWriter"/>), so logging costs
/// the calling thread no write call; <see cref="Flush"/> waits for it. What is queued is written when the log is
/// disposed, when the process exits, and when an unhandled exception ends the process (the exception itself is
/// logged first). A sink that fails drops its lines, says so once on standard error, and is tried again with the
/// next lines.
/// </remarks>
public sealed class EngineLog : IDisposable
{
    /// <summary>The longest line as written (time and level included, line end not), in UTF-8 bytes.</summary>
    public const int MaxLineBytes = LogLineLimit.MaxBytes;

    // How long disposing or an exiting process waits for the writer; a hung sink must not hold the exit for ever.
    private static readonly TimeSpan ExitFlushLimit = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly LogHistory _history = new(20_000);
    private LogWriter? _writer;
    private bool _fileOpen;
    private bool _disposed;
    private volatile bool _writeToConsole;
    private TimeSpan _queueFullWait = LogWriter.DefaultFullWait;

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

    /// <summary>How long a line waits for room when the writer's queue is full before it skips the file and console.</summary>
    internal TimeSpan QueueFullWait
    {
        get { lock (_gate) return _queueFullWait; }
        set { lock (_gate) { _queueFullWait = value; if (_writer != null) _writer.FullWait = value; } }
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
            StartWriter().SwitchFile(file);
            _fileOpen = true;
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
    public void WriteUnfiltered(LogLevel level, string message)
    {
        var entry = new LogEntry(level, LogLineLimit.Fit(level, message ?? string.Empty), DateTime.UtcNow);
        bool toConsole = _writeToConsole, consoleNow = false;
        lock (_gate)
        {
            _history.Add(entry);
            if (toConsole || _fileOpen)
            {
                // Once disposed, the writer takes lines until its thread ends (its own reports among them); after
                // that, console lines are written here.
                LogWriter? writer = _disposed ? _writer : StartWriter();
                if (writer != null && !writer.Stopped) writer.Enqueue(entry, toConsole);
                else consoleNow = toConsole;
            }
        }
        if (consoleNow) WriteToConsoleNow(entry);
        Written?.Invoke(entry);
    }

    /// <summary>
    /// Waits until the lines logged so far are written to the file and console (handed to the operating system), at
    /// most <paramref name="timeout"/> (10 s when null). False when it timed out.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        lock (_gate) return _writer == null || _writer.Flush(timeout ?? TimeSpan.FromSeconds(10));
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
        _writer = new LogWriter(_gate, text => WriteUnfiltered(LogLevel.Warning, text)) { FullWait = _queueFullWait };
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        return _writer;
    }

    private void Unhook()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush(ExitFlushLimit);

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        // The process ends when this returns: record why, then get the queue out before it goes.
        WriteUnfiltered(LogLevel.Error, "Unhandled exception, the process ends: " + e.ExceptionObject);
        Flush(ExitFlushLimit);
    }

    private static void WriteToConsoleNow(LogEntry entry)
    {
        try
        {
            string line = LogLineFormat.ToText(entry);
            if (entry.Level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
        }
        catch (Exception) { } // a closed console after the log was disposed: nothing left to tell
    }
}
