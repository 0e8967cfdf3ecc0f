using System.Text;

namespace Platform.Engine.Logging;

/// <summary>
/// The log file: lines are encoded as UTF-8 into a batch and appended in one write call, straight to the operating
/// system (no stream buffer), so a batch written is a batch kept even if the process dies right after.
/// </summary>
internal sealed class LogFileSink : LogSink
{
    private static readonly byte[] LineEnd = Encoding.UTF8.GetBytes(Environment.NewLine);
    private readonly Stream _stream;
    private byte[] _batch = new byte[64 * 1024];
    private int _length;
    private int _lines;
    private bool _tailUnsure;

    /// <summary>Writes to <paramref name="stream"/>, which the sink owns; <paramref name="path"/> names it in reports.</summary>
    public LogFileSink(Stream stream, string path) : base($"log file \"{path}\"") => _stream = stream;

    /// <summary>Opens (or creates) <paramref name="path"/> for appending; its folder is created. Throws when it cannot.</summary>
    public static LogFileSink Open(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        // Buffer size 0: the sink batches itself, and a failed write must not leave bytes behind to go out later.
        var stream = AppendOnlyFile.Open(full);
        return new LogFileSink(stream, full);
    }

    /// <summary>Bytes collected and not yet written; the writer flushes past a bound.</summary>
    public int Pending => _length;

    public override void Add(LogLevel level, ReadOnlySpan<char> line)
    {
        int most = Encoding.UTF8.GetMaxByteCount(line.Length) + LineEnd.Length;
        if (_batch.Length - _length < most) Array.Resize(ref _batch, Math.Max(_batch.Length * 2, _length + most));
        _length += Encoding.UTF8.GetBytes(line, _batch.AsSpan(_length));
        LineEnd.CopyTo(_batch, _length);
        _length += LineEnd.Length;
        _lines++;
    }

    public override void Flush()
    {
        Attempt(_lines, () =>
        {
            // A failed write may have put part of its batch past the file's position; cut it off before going on,
            // or a shorter next batch would leave the rest of it behind as a torn line.
            if (_tailUnsure) _stream.SetLength(_stream.Position);
            _tailUnsure = true;
            _stream.Write(_batch, 0, _length);
            _tailUnsure = false;
        });
        _length = 0;
        _lines = 0;
        // One huge batch must not pin its buffer for the rest of the run.
        if (_batch.Length > 1024 * 1024) _batch = new byte[64 * 1024];
    }

    public override void Dispose()
    {
        try { _stream.Dispose(); }
        catch (Exception) { } // nothing is buffered in the stream, so closing can lose nothing
    }
}
