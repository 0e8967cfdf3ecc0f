namespace Platform.Engine.Logging;

/// <summary>
/// Where the log writer puts lines: it collects a batch and hands it over in one write. A write that fails drops
/// that batch's lines, says so once on standard error, and the next batch tries again; when one succeeds after a
/// failure, <see cref="Recovered"/> reports how many lines were dropped meanwhile. Used by the writer thread only.
/// </summary>
internal abstract class LogSink : IDisposable
{
    private long _dropped;
    private bool _failing;

    protected LogSink(string name) => Name = name;

    /// <summary>What the sink is, as its failure report names it.</summary>
    public string Name { get; }

    /// <summary>Raised on the writer thread with the count of dropped lines when the sink writes again.</summary>
    public event Action<LogSink, long>? Recovered;

    /// <summary>Adds a formatted line (without its end) to the batch.</summary>
    public abstract void Add(LogLevel level, ReadOnlySpan<char> line);

    /// <summary>Hands the collected batch over.</summary>
    public abstract void Flush();

    public virtual void Dispose() { }

    /// <summary>Runs one write of <paramref name="lines"/> lines, turning its failure into a drop.</summary>
    protected void Attempt(int lines, Action write)
    {
        if (lines == 0) return;
        try { write(); }
        catch (Exception e)
        {
            // The log must never take the app down: whatever the sink throws, its lines are dropped and counted.
            _dropped += lines;
            if (_failing) return;
            _failing = true;
            ReportOnStandardError($"Engine log: writing to the {Name} failed, so its lines are dropped until it writes again: {OneLine(e.Message)}");
            return;
        }
        if (!_failing) return;
        _failing = false;
        long dropped = _dropped;
        _dropped = 0;
        Recovered?.Invoke(this, dropped);
    }

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));

    private static void ReportOnStandardError(string text)
    {
        try { Console.Error.WriteLine(text); }
        catch (Exception) { } // standard error itself is gone: there is nowhere left to say it
    }
}
