using System.Reflection;
using Platform.Engine.Logging;
using static Platform.Tests.Engine.Logging.LogTestLines;

namespace Platform.Tests.Engine.Logging;

/// <summary>
/// A burst that the writer's queue takes reaches a healthy file whole, however far the writer's thread lags behind
/// the logging one; only what the queue could not take is missing, and the note at the gap counts it.
/// </summary>
public sealed class LogBurstTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("log-burst-").FullName;

    private string LogPath => Path.Combine(_folder, "app.log");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, int, int> Bursts => new()
    {
        // text a message is filled with, characters a message has, lines in the burst
        { "", 0, 100_000 },
        { "", 0, LogWriter.MaxQueuedLines },
        { "", 0, LogWriter.MaxQueuedLines + 1_000 },
        // The queue's characters bind before its lines.
        { "a", 1_000, LogWriter.MaxQueuedChars / 1_000 },
        { "a", 1_000, LogWriter.MaxQueuedChars / 1_000 + 10 },
        { "比", 1_000, LogWriter.MaxQueuedChars / 1_000 + 10 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_burst_logged_while_the_writer_is_held_back_reaches_the_file_as_far_as_the_queue_took_it_and_the_rest_is_counted(string fill, int chars, int lines)
    {
        var log = new EngineLog { FileSizeLimit = long.MaxValue }; // one file holds the whole burst
        log.OpenFile(LogPath);
        Assert.True(log.WaitPassedOn(TimeSpan.FromSeconds(30))); // the file is the writer's: the burst alone fills its queue

        string[] burst = Enumerable.Range(0, lines).Select(i => Fill("line " + i, fill, chars)).ToArray();
        // Under the log's own lock the writer cannot take a line, so it meets the whole burst in one take.
        object gate = typeof(EngineLog).GetField("_gate", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(log)!;
        lock (gate)
        {
            foreach (string message in burst) log.Info(message);
        }
        Assert.True(log.Flush(TimeSpan.FromSeconds(60)));
        log.Dispose();

        int taken = Math.Min(lines, chars == 0 ? LogWriter.MaxQueuedLines : LogWriter.MaxQueuedChars / chars);
        var expected = burst.Take(taken);
        if (taken < lines) expected = expected.Append($"The log fell behind its file and console: {lines - taken} lines were kept in memory only.");
        Assert.Equal(expected, Messages(File.ReadAllLines(LogPath)));
    }

    private static string Fill(string start, string fill, int chars) =>
        chars == 0 ? start : start + string.Concat(Enumerable.Repeat(fill, chars - start.Length));
}
