using System.Text;

namespace Platform.Engine.Logging;

/// <summary>
/// The log file: lines are encoded as UTF-8 into a batch and appended in a few large write calls (one a chunk, see
/// <see cref="LogFileBatch"/>), straight to the operating system (no stream buffer), so a batch written is a batch
/// kept even if the process dies right after. A line that would take the file past <see cref="RollOverAt"/> bytes
/// first rolls it over: the file is renamed to its name with ".1" (replacing the one kept before), ends with a line
/// naming the new file, and a new file begins with a line naming the kept one.
/// </summary>
internal sealed class LogFileSink : LogSink
{
    private readonly string _path;
    private Stream? _stream;
    private LogFileBatch _pending, _taken;
    private long _rollOverAt = long.MaxValue;
    private long _size;         // bytes in the file
    private bool _holdsLines;   // the file has lines besides the note it began with
    private bool _continuing;   // the file rolled over, and the next one opened begins with a note saying so
    private int _writtenOfTaken;
    private bool _tailUnsure;
    private long _closingNoteBound = -1, _closingNoteLength;

    /// <summary>Writes to <paramref name="stream"/>, which the sink owns; <paramref name="path"/> names it in reports and is the file that rolls over.</summary>
    public LogFileSink(Stream stream, string path) : base($"log file \"{path}\"")
    {
        _path = path;
        var free = new Stack<LogFileBatch.Chunk>();
        (_pending, _taken) = (new LogFileBatch(free), new LogFileBatch(free));
        Adopt(stream);
    }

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

    /// <summary>The size in bytes past which the file rolls over; set from any thread.</summary>
    public long RollOverAt
    {
        get => Volatile.Read(ref _rollOverAt);
        set => Volatile.Write(ref _rollOverAt, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)));
    }

    /// <summary>The file kept from before the last roll-over.</summary>
    public string KeptPath => _path + ".1";

    protected override int PendingLines => _pending.Lines;

    protected override int WrittenOfTaken => _writtenOfTaken;

    protected override void Append(LogLevel level, ReadOnlySpan<char> line) => _pending.Append(line);

    protected override int TakePending()
    {
        (_pending, _taken) = (_taken, _pending);
        return _taken.Lines;
    }

    protected override void WriteTaken()
    {
        _writtenOfTaken = 0;
        long closingNote = ClosingNoteLength();
        foreach (LogFileBatch.Chunk chunk in _taken.Chunks)
        {
            int line = 0, from = 0;
            while (line < chunk.Ends.Count)
            {
                if (_stream == null) Reopen(); // a roll-over failed after the old file was closed
                // Room for the note that ends the file is kept back, so a file that rolled over stays within the bound.
                long room = RollOverAt - _size - closingNote;
                int last = line;
                if (chunk.Length - from <= room) last = chunk.Ends.Count;
                else
                {
                    while (last < chunk.Ends.Count && chunk.Ends[last] - from <= room) last++;
                }
                if (last == line)
                {
                    if (_holdsLines)
                    {
                        RollOver();
                        continue;
                    }
                    last = line + 1; // a line longer than the whole bound still goes in, alone in its file
                }
                int to = chunk.Ends[last - 1];
                Write(chunk.Bytes, from, to - from);
                _holdsLines = true;
                _writtenOfTaken += last - line;
                from = to;
                line = last;
            }
        }
    }

    protected override void ClearTaken() => _taken.Clear();

    protected override bool IsOpen => _stream != null;

    protected override void Close()
    {
        try { _stream?.Dispose(); }
        catch (Exception) { } // nothing is buffered in the stream, so closing can lose nothing
        _stream = null;
    }

    private void Adopt(Stream stream)
    {
        _stream = stream;
        _size = stream.CanSeek ? stream.Length : 0;
        _holdsLines = _size > 0;
        _tailUnsure = false;
    }

    private void Write(byte[] bytes, int offset, int count)
    {
        Stream stream = _stream!;
        // A failed write may have put part of its batch past the file's position; cut it off before going on,
        // or a shorter next batch would leave the rest of it behind as a torn line.
        if (_tailUnsure)
        {
            stream.SetLength(stream.Position);
            _size = stream.Position;
        }
        _tailUnsure = true;
        stream.Write(bytes, offset, count);
        _tailUnsure = false;
        _size += count;
    }

    private void RollOver()
    {
        // Renamed while still open: the note that ends it goes into the kept file whatever happens after.
        File.Move(_path, KeptPath, overwrite: true);
        _continuing = true;
        try { WriteNote(ClosingNote()); }
        finally { Close(); }
        Reopen();
    }

    private void Reopen()
    {
        // Taken from a sink opened the way the first file was, so the new file is opened just like it.
        LogFileSink fresh = Open(_path);
        Adopt(fresh._stream!);
        fresh._stream = null;
        if (!_continuing) return;
        WriteNote($"The log goes on here from \"{KeptPath}\", which keeps its earlier lines.");
        _continuing = false;
    }

    private void WriteNote(string text)
    {
        byte[] bytes = Note(text);
        Write(bytes, 0, bytes.Length);
    }

    // The length of the note is the same for every roll-over at one bound: the time it begins with has a fixed width.
    private long ClosingNoteLength()
    {
        long bound = RollOverAt;
        if (bound != _closingNoteBound) (_closingNoteBound, _closingNoteLength) = (bound, Note(ClosingNote()).Length);
        return _closingNoteLength;
    }

    private string ClosingNote() => $"This log file is full at {Size(RollOverAt)}: it is kept as \"{KeptPath}\" and the log goes on in a new \"{_path}\".";

    private static byte[] Note(string text)
    {
        string line = LogLineFormat.ToText(new LogEntry(LogLevel.Info, text, DateTime.UtcNow));
        return Encoding.UTF8.GetBytes(line + Environment.NewLine);
    }

    private static string Size(long bytes) => bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MiB" : $"{bytes} bytes";
}
