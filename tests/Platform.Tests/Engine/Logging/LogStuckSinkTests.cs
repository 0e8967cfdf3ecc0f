using System.Diagnostics;
using System.Text.RegularExpressions;
using Platform.Engine.Logging;
using static Platform.Tests.Engine.Logging.LogTestLines;

namespace Platform.Tests.Engine.Logging;

/// <summary>A console or file that takes nothing holds up neither the other one nor the logging thread.</summary>
public sealed class LogStuckSinkTests : IDisposable
{
    private static readonly Regex Note = new(
        @"^(The .+ could not keep up: (?<n>\d+) lines were left out of it\.|The log fell behind its file and console: (?<n>\d+) lines were kept in memory only\.)$");
    private readonly string _folder = Directory.CreateTempSubdirectory("log-stuck-").FullName;
    private readonly StringWriter _stderr = new();
    private readonly TextWriter _oldOut = Console.Out, _oldErr = Console.Error;

    public LogStuckSinkTests() => Console.SetError(_stderr);

    private string LogPath => Path.Combine(_folder, "app.log");

    public void Dispose()
    {
        Console.SetOut(_oldOut);
        Console.SetError(_oldErr);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_console_that_takes_nothing_never_stops_the_file_and_says_how_many_lines_it_left_out_once_it_takes_lines_again()
    {
        var console = new StuckConsole();
        Console.SetOut(console);
        var log = new EngineLog { WriteToConsole = true, MemoryLimit = 100_000 };
        log.OpenFile(LogPath);
        log.Info("first");
        console.Entered.Wait(); // the console's thread is stuck in its write from here on

        int pending = LogSink.MaxPendingLines, lines = pending + 100;
        LogInSteps(log, lines);
        Assert.True(log.FlushFile(TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { "first" }.Concat(Numbered(lines)), Messages(File.ReadAllLines(LogPath)));
        Assert.False(log.Flush(TimeSpan.Zero));

        console.Release.Set();
        Assert.True(log.Flush());
        log.Info("after");
        log.Dispose();

        var shown = new[] { "first" }.Concat(Numbered(pending)).Append("The console could not keep up: 100 lines were left out of it.").Append("after");
        Assert.Equal(shown, Messages(console.Lines()));
        Assert.Equal(new[] { "first" }.Concat(Numbered(lines)).Append("after"), Messages(File.ReadAllLines(LogPath)));
        Assert.Empty(_stderr.ToString());
    }

    [Fact]
    public void No_line_waits_for_room_while_neither_file_nor_console_takes_any_and_every_line_left_out_is_counted()
    {
        var console = new StuckConsole();
        Console.SetOut(console);
        var hung = new HungFile(LogPath);
        // Far past every bound: the writer's queue, and the file's and the console's batches.
        int lines = 4 * LogWriter.MaxQueuedLines;
        var log = new EngineLog { WriteToConsole = true, MemoryLimit = lines + 16 };
        log.OpenFile(hung, LogPath);
        log.Info("first");
        hung.Entered.Wait();
        console.Entered.Wait();

        long longest = 0;
        for (int i = 0; i < lines; i++)
        {
            long start = Stopwatch.GetTimestamp();
            log.Info("line " + i);
            longest = Math.Max(longest, Stopwatch.GetTimestamp() - start);
        }
        // Room comes only once both are released below: a line that waited for it would still be waiting, or have
        // given up after a wait of its own.
        TimeSpan longestLine = Stopwatch.GetElapsedTime(0, longest);
        Assert.True(longestLine < TimeSpan.FromSeconds(1), $"a line took {longestLine.TotalMilliseconds:F0} ms");
        Assert.Equal(Numbered(lines), log.Messages().Where(m => m.StartsWith("line ")));

        hung.Release.Set();
        console.Release.Set();
        log.Dispose();
        AssertEveryLineThereOrCounted(Messages(File.ReadAllLines(LogPath)), lines);
        AssertEveryLineThereOrCounted(Messages(console.Lines()), lines);
        hung.Dispose();
    }

    // After "first", each numbered line is there, in order, or counted by a note: the sink's own, or the writer's for both sinks.
    private static void AssertEveryLineThereOrCounted(IEnumerable<string> messages, int lines)
    {
        Assert.Equal("first", messages.First());
        int last = -1, kept = 0;
        long counted = 0;
        foreach (string message in messages.Skip(1))
        {
            if (message.StartsWith("line "))
            {
                int n = int.Parse(message[5..]);
                Assert.True(n > last, $"line {n} after line {last}");
                last = n;
                kept++;
                continue;
            }
            Match note = Note.Match(message);
            Assert.True(note.Success, message);
            counted += long.Parse(note.Groups["n"].Value);
        }
        Assert.True(kept >= LogSink.MaxPendingLines, $"{kept} lines kept");
        Assert.Equal(lines, kept + counted);
    }
}
