namespace Platform.Engine.Logging;

/// <summary>
/// A few lines formatted once for every sink: their text back to back, with each line's level and where it goes.
/// The writer hands sinks a group at a time, so a sink's lock is taken once a group rather than once a line.
/// </summary>
internal sealed class LogLineGroup
{
    /// <summary>Most lines in a group.</summary>
    public const int MostLines = 256;

    private const int MostChars = 32 * 1024;
    private readonly Line[] _lines = new Line[MostLines];
    private char[] _chars = new char[MostChars];
    private int _length;

    /// <summary>One formatted line of the group.</summary>
    public readonly record struct Line(int Start, int Length, LogLevel Level, bool ToConsole, bool Report);

    /// <summary>Lines in the group.</summary>
    public int Count { get; private set; }

    /// <summary>Whether a line of the group goes to the console.</summary>
    public bool HasConsoleLines { get; private set; }

    /// <summary>Whether the group takes no more lines.</summary>
    public bool IsFull => Count == MostLines || _length >= MostChars;

    /// <summary>The line at <paramref name="index"/>.</summary>
    public Line this[int index] => _lines[index];

    /// <summary>The text of <paramref name="line"/>, without its end.</summary>
    public ReadOnlySpan<char> Text(Line line) => _chars.AsSpan(line.Start, line.Length);

    /// <summary>Formats <paramref name="entry"/> as the next line.</summary>
    public void Add(LogEntry entry, bool toConsole, bool report)
    {
        int most = LogLineFormat.Length(entry);
        if (_chars.Length - _length < most) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + most));
        int n = LogLineFormat.Format(entry, _chars.AsSpan(_length));
        _lines[Count++] = new Line(_length, n, entry.Level, toConsole, report);
        HasConsoleLines |= toConsole;
        _length += n;
    }

    /// <summary>Empties the group.</summary>
    public void Clear()
    {
        Count = 0;
        _length = 0;
        HasConsoleLines = false;
        // A group that took a huge line must not keep its buffer for the rest of the run.
        if (_chars.Length > 4 * MostChars) _chars = new char[MostChars];
    }
}
