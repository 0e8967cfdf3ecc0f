namespace Platform.Engine.Logging;

/// <summary>
/// The console: errors go to standard error, other lines to standard output, each run of lines of one stream in
/// one write to whatever <see cref="Console.Out"/> and <see cref="Console.Error"/> are at the time.
/// </summary>
internal sealed class LogConsoleSink : LogSink
{
    /// <summary>Most characters a pending batch holds (about 8 MB).</summary>
    public const int MaxPendingChars = 4 * 1024 * 1024;

    private Batch _pending = new(), _taken = new();
    private int _writtenOfTaken;

    public LogConsoleSink() : base("console", MaxPendingChars) { }

    protected override int PendingLines => _pending.Lines;

    protected override long PendingSize => _pending.Length;

    protected override int WrittenOfTaken => _writtenOfTaken;

    protected override void Append(LogLevel level, ReadOnlySpan<char> line) => _pending.Append(level == LogLevel.Error, line);

    protected override int TakePending()
    {
        (_pending, _taken) = (_taken, _pending);
        return _taken.Lines;
    }

    protected override void WriteTaken()
    {
        _writtenOfTaken = 0;
        int from = 0;
        foreach (Run run in _taken.Runs)
        {
            TextWriter writer = run.ToError ? Console.Error : Console.Out;
            writer.Write(_taken.Chars, from, run.End - from);
            writer.Flush();
            from = run.End;
            _writtenOfTaken = run.Lines;
        }
    }

    protected override void ClearTaken() => _taken.Clear();

    /// <summary>Lines of one stream back to back: where they end, and how many lines the batch holds by then.</summary>
    private readonly record struct Run(bool ToError, int End, int Lines);

    private sealed class Batch
    {
        public char[] Chars = [];
        public int Length;
        public int Lines;
        public readonly List<Run> Runs = new();

        public void Append(bool toError, ReadOnlySpan<char> line)
        {
            string end = Environment.NewLine;
            int most = line.Length + end.Length;
            if (Chars.Length - Length < most) Array.Resize(ref Chars, Math.Max(Math.Max(Chars.Length * 2, 16 * 1024), Length + most));
            line.CopyTo(Chars.AsSpan(Length));
            end.CopyTo(Chars.AsSpan(Length + line.Length));
            Length += most;
            Lines++;
            if (Runs.Count > 0 && Runs[^1].ToError == toError) Runs[^1] = new Run(toError, Length, Lines);
            else Runs.Add(new Run(toError, Length, Lines));
        }

        public void Clear()
        {
            Length = 0;
            Lines = 0;
            Runs.Clear();
            if (Chars.Length > 1024 * 1024) Chars = new char[16 * 1024];
        }
    }
}
