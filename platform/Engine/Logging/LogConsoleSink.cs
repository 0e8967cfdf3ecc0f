namespace Platform.Engine.Logging;

/// <summary>
/// The console: errors go to standard error, other lines to standard output, each run of lines of one stream in
/// one write to whatever <see cref="Console.Out"/> and <see cref="Console.Error"/> are at the time.
/// </summary>
internal sealed class LogConsoleSink : LogSink
{
    private char[] _batch = new char[16 * 1024];
    private int _length;
    private int _lines;
    private bool _toError;

    public LogConsoleSink() : base("console") { }

    /// <summary>Characters collected and not yet written; the writer flushes past a bound.</summary>
    public int Pending => _length;

    public override void Add(LogLevel level, ReadOnlySpan<char> line)
    {
        bool toError = level == LogLevel.Error;
        if (toError != _toError && _lines > 0) Flush();
        _toError = toError;
        string end = Environment.NewLine;
        int most = line.Length + end.Length;
        if (_batch.Length - _length < most) Array.Resize(ref _batch, Math.Max(_batch.Length * 2, _length + most));
        line.CopyTo(_batch.AsSpan(_length));
        end.CopyTo(_batch.AsSpan(_length + line.Length));
        _length += most;
        _lines++;
    }

    public override void Flush()
    {
        Attempt(_lines, () =>
        {
            TextWriter writer = _toError ? Console.Error : Console.Out;
            writer.Write(_batch, 0, _length);
            writer.Flush();
        });
        _length = 0;
        _lines = 0;
        if (_batch.Length > 1024 * 1024) _batch = new char[16 * 1024];
    }
}
