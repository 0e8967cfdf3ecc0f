using System.Text;

namespace Platform.Engine.Logging;

/// <summary>
/// The engine log: lines go to the console, to an optional log file and to an in-memory list that tests read.
/// When <see cref="Enabled"/> is false nothing is written, as on a release build with logging off.
/// Thread-safe: SDK and pool threads log too.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private StreamWriter? _file;

    /// <summary>Whether lines are written at all.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether lines are echoed to the console.</summary>
    public bool WriteToConsole { get; set; }

    /// <summary>How many lines the in-memory list keeps before dropping the oldest.</summary>
    public int MemoryLimit { get; set; } = 20_000;

    /// <summary>Raised for every written line, on the thread that logged it.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Also appends every line to <paramref name="path"/> (the folder is created).</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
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
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (_gate)
        {
            _entries.Add(entry);
            if (_entries.Count > MemoryLimit) _entries.RemoveRange(0, _entries.Count - MemoryLimit);
            string line = $"{entry.TimeUtc:HH:mm:ss.fff} [{level}] {message}";
            _file?.WriteLine(line);
            if (WriteToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
        }
        Written?.Invoke(entry);
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>The kept messages, optionally of one level only.</summary>
    public IReadOnlyList<string> Messages(LogLevel? level = null)
    {
        lock (_gate) return _entries.Where(e => level == null || e.Level == level).Select(e => e.Message).ToArray();
    }

    /// <summary>Forgets the kept lines (the file is untouched).</summary>
    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
