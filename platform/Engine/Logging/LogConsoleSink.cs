namespace Platform.Engine.Logging;

/// <summary>
/// The console: errors go to standard error, other lines to standard output, a batch in a few large writes (one a
/// chunk, see <see cref="LogConsoleBatch"/>) to whatever <see cref="Console.Out"/> and <see cref="Console.Error"/>
/// are at the time.
/// </summary>
internal sealed class LogConsoleSink : LogSink
{
    private LogConsoleBatch _pending, _taken;
    private int _writtenOfTaken;

    public LogConsoleSink() : base("console")
    {
        var free = new Stack<LogConsoleBatch.Chunk>();
        (_pending, _taken) = (new LogConsoleBatch(free), new LogConsoleBatch(free));
    }

    protected override int PendingLines => _pending.Lines;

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
        // The two streams fail apart: errors still reach standard error when standard output is closed, and the
        // failure is reported once the batch is through, counting only the lines of the stream that failed.
        Exception? failure = null;
        bool outFailed = false, errorFailed = false;
        foreach (LogConsoleBatch.Chunk chunk in _taken.Chunks)
        {
            if (chunk.ToError ? errorFailed : outFailed) continue;
            TextWriter writer = chunk.ToError ? Console.Error : Console.Out;
            try
            {
                writer.Write(chunk.Chars, 0, chunk.Length);
                writer.Flush();
            }
            catch (Exception e)
            {
                if (chunk.ToError) errorFailed = true;
                else outFailed = true;
                failure ??= StandardStreams.IsClosedError(e)
                    ? new IOException($"{(chunk.ToError ? "standard error" : "standard output")} is closed.", e)
                    : e;
                continue;
            }
            _writtenOfTaken += chunk.Lines;
        }
        if (failure != null) throw failure;
    }

    protected override void ClearTaken() => _taken.Clear();
}
