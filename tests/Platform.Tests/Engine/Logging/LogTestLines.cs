using Platform.Engine.Logging;

namespace Platform.Tests.Engine.Logging;

/// <summary>Numbered lines for the log tests, and the messages of written lines.</summary>
internal static class LogTestLines
{
    /// <summary>"line 0" to "line <paramref name="count"/> - 1".</summary>
    public static IEnumerable<string> Numbered(int count) => Enumerable.Range(0, count).Select(i => "line " + i);

    /// <summary>
    /// Logs <see cref="Numbered"/> lines in steps that the writer passes on to the sinks before the next, so that its
    /// own queue never fills however slowly its thread gets to run.
    /// </summary>
    public static void LogInSteps(EngineLog log, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Info("line " + i);
            if (i % 4096 == 4095) Assert.True(log.WaitPassedOn(TimeSpan.FromSeconds(30)));
        }
        Assert.True(log.WaitPassedOn(TimeSpan.FromSeconds(30)));
    }

    /// <summary>The messages of written lines: what follows the time and the level.</summary>
    public static IEnumerable<string> Messages(IEnumerable<string> lines) => lines.Select(Message);

    /// <summary>The message of a written line, or the whole line when it is not one the log wrote.</summary>
    public static string Message(string line)
    {
        int at = line.IndexOf("] ", StringComparison.Ordinal);
        return at >= 0 && line.Length > 13 && line[12] == ' ' && line[13] == '[' ? line[(at + 2)..] : line;
    }
}
