/*
 * Exercises the engine log through its three outlets: lines held in memory, a file and the
 * console. Writing a line keeps it in memory and raises the event on the calling thread, while
 * file and console output is only certain after a flush or dispose, so the tests do one of these
 * before reading. They check line order across threads, the byte limit of a line, the line and
 * character limits of memory, and a host whose log file cannot be opened.
 */
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Platform.Engine.Logging;

namespace Platform.Tests.Engine.Logging;

public sealed class EngineLogTests : IDisposable
{
    /// <summary>
    /// The time and the space after it take 13 characters, as in "00:00:00.000 ", which is why the
    /// tests cut lines with [13..] to compare the rest.
    /// </summary>
    private static readonly Regex LineShape = new(@"^\d\d:\d\d:\d\d\.\d{3} \[(Info|Warning|Error)\] ", RegexOptions.Compiled);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-log-" + Guid.NewGuid().ToString("N"));

    private string LogPath => Path.Combine(_folder, "logs", "app.log");

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so tests that never created the folder
        // pass through here as well.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Lines_from_several_threads_reach_the_file_whole_and_in_the_order_they_were_kept_after_dispose()
    {
        const int Threads = 4, PerThread = 5_000;
        // The limit is one above the 20,000 lines written, so memory drops nothing and can serve
        // as the full reference for the file.
        var log = new EngineLog { MemoryLimit = Threads * PerThread + 1 };
        log.OpenFile(LogPath);
        Parallel.For(0, Threads, t =>
        {
            for (int i = 0; i < PerThread; i++) log.Write((LogLevel)(i % 3), $"thread {t} line {i}");
        });
        var kept = log.Entries;
        log.Dispose();

        string[] lines = File.ReadAllLines(LogPath);
        Assert.Equal(Threads * PerThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(LineShape, l));
        // The order in memory is the reference: threads interleave differently on each run, but
        // the file must show the same interleaving.
        Assert.Equal(kept.Select(e => $"[{e.Level}] {e.Message}"), lines.Select(l => l[13..]));
        for (int t = 0; t < Threads; t++)
        {
            string prefix = $"thread {t} line ";
            // Taking one thread's lines out of the mix must give 0 to 4999 in order, with none
            // lost, doubled or swapped.
            var numbers = lines.Select(l => l[(l.IndexOf("] ") + 2)..]).Where(m => m.StartsWith(prefix)).Select(m => int.Parse(m[prefix.Length..]));
            Assert.Equal(Enumerable.Range(0, PerThread), numbers);
        }
    }

    [Fact]
    public void File_and_console_get_the_same_text_errors_on_standard_error_once_flushed_and_the_written_event_fires_on_the_logging_thread()
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        // The console writers are shared by the whole process, so they are put back in the finally
        // block even when an assertion fails.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            using var log = new EngineLog { WriteToConsole = true };
            log.OpenFile(LogPath);
            var threads = new List<int>();
            log.Written += _ => threads.Add(Environment.CurrentManagedThreadId);
            log.Info("比对 first");
            log.Error("second");
            log.Warning("third");
            Assert.True(log.Flush());

            string[] file = File.ReadAllLines(LogPath);
            Assert.Equal(new[] { "[Info] 比对 first", "[Error] second", "[Warning] third" }, file.Select(l => l[13..]));
            // Info and warning go to standard output and the error to standard error, with the
            // very text of the file, time included.
            Assert.Equal(new[] { file[0], file[2] }, Lines(stdout));
            Assert.Equal(new[] { file[1] }, Lines(stderr));
            Assert.Equal(Enumerable.Repeat(Environment.CurrentManagedThreadId, 3), threads);
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void A_log_without_file_or_console_keeps_lines_in_memory_only_and_flushes_at_once()
    {
        using var log = new EngineLog();
        log.Info("one");
        // With no file or console there is nothing to wait for, so even a zero wait succeeds.
        Assert.True(log.Flush(TimeSpan.Zero));
        Assert.Equal(new[] { "one" }, log.Messages());
    }

    public static TheoryData<string, int> LineLengths => new()
    {
        // text repeated, bytes of line room left over (negative: over the limit by that much)
        { "a", 1 },
        { "a", 0 },
        { "a", -1 },
        { "比", 2 },
        { "比", 0 },
        { "比", -1 },
        { "😀", 0 },
        { "😀", -2 },
        { "a", -64 * 1024 * 1024 },
    };

    [Theory]
    [MemberData(nameof(LineLengths))]
    public void A_line_is_at_most_64_KiB_and_a_longer_one_keeps_its_start_and_says_how_many_characters_were_left_out(string unit, int room)
    {
        using var log = new EngineLog();
        log.OpenFile(LogPath);
        // Stands for the start of a real line. Its time is made up, but its length of 23 is exact,
        // and as it is ASCII, characters equal bytes.
        const string Prefix = "00:00:00.000 [Warning] ";
        int unitBytes = Encoding.UTF8.GetByteCount(unit);
        // A positive room makes the message shorter than the limit allows and a negative one
        // longer: -1 gives a line one byte too long, and the last case one that is 64 MiB over.
        int messageBytes = EngineLog.MaxLineBytes - Prefix.Length - room;
        // Whole units as close to the wanted size as they come; the remainder in ASCII.
        string message = string.Concat(Enumerable.Repeat(unit, messageBytes / unitBytes)) + new string('z', messageBytes % unitBytes);
        log.Warning(message);
        log.Flush();

        string kept = Assert.Single(log.Messages());
        string line = Assert.Single(File.ReadAllLines(LogPath));
        Assert.Equal("[Warning] " + kept, line[13..]);
        Assert.True(Encoding.UTF8.GetByteCount(line) <= EngineLog.MaxLineBytes);
        if (room >= 0)
        {
            Assert.Equal(message, kept);
            return;
        }
        // The shortened line ends in an ellipsis and the count of what was left out. This note has
        // to fit within the byte limit too.
        var cut = Regex.Match(kept, @"\u2026 \((\d+) more characters\)$");
        Assert.True(cut.Success, kept[^40..]);
        string start = kept[..cut.Index];
        Assert.StartsWith(start, message);
        // The count is in UTF-16 characters, not bytes or symbols: an emoji left out adds 2.
        Assert.Equal(message.Length - start.Length, int.Parse(cut.Groups[1].Value));
        // An emoji is a surrogate pair, and a cut between its halves would leave a character that
        // UTF-8 cannot encode.
        Assert.False(char.IsHighSurrogate(start[^1]));
        // Cut to fill the line, not far short of it.
        Assert.True(Encoding.UTF8.GetByteCount(line) > EngineLog.MaxLineBytes - 4);
    }

    [Theory]
    [InlineData(5, 3, new[] { "2", "3", "4" })]
    [InlineData(200, 100, null)]
    [InlineData(3, 0, new string[0])]
    [InlineData(2, 5, new[] { "0", "1" })]
    public void Memory_keeps_the_newest_lines_up_to_its_limit_oldest_first(int written, int limit, string[]? expected)
    {
        using var log = new EngineLog { MemoryLimit = limit };
        for (int i = 0; i < written; i++) log.Info(i.ToString());
        // Null stands for a list too long to write out: with 200 lines and a limit of 100 it
        // becomes "100" to "199".
        expected ??= Enumerable.Range(written - limit, limit).Select(i => i.ToString()).ToArray();
        Assert.Equal(expected, log.Messages());
        Assert.Equal(expected, log.Entries.Select(e => e.Message));
        // Latest gives the newest lines, still oldest first, and fewer than asked for when memory
        // holds fewer.
        Assert.Equal(expected.TakeLast(2), log.Latest(2).Select(e => e.Message));
    }

    [Fact]
    public void Lowering_the_memory_limit_keeps_the_newest_lines_and_levels_filter_them()
    {
        using var log = new EngineLog { MemoryLimit = 10 };
        for (int i = 0; i < 25; i++) log.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Error, i.ToString());
        // Memory held 15 to 24 under the limit of 10; lowering it drops the oldest at once,
        // without waiting for the next line.
        log.MemoryLimit = 4;
        Assert.Equal(new[] { "21", "22", "23", "24" }, log.Messages());
        // This pushes out 21 and leaves 22 to 25, where even numbers are Info and odd ones Error,
        // apart from 25, logged here as Info.
        log.Info("25");
        Assert.Equal(new[] { "22", "24", "25" }, log.Messages(LogLevel.Info));
        Assert.Equal(new[] { "23" }, log.Messages(LogLevel.Error));
        log.Clear();
        Assert.Empty(log.Entries);
        // Raising the limit after lowering and clearing must neither bring old lines back nor
        // upset new ones.
        log.MemoryLimit = 20_000;
        log.Info("after");
        Assert.Equal(new[] { "after" }, log.Messages());
    }

    [Fact]
    public void Memory_keeps_long_lines_to_a_character_budget_newest_first()
    {
        using var log = new EngineLog();
        const int Length = 60_000;
        for (int i = 0; i < 300; i++) log.Info(i.ToString("D3") + new string('x', Length - 3));
        var kept = log.Messages();
        // Whole lines that fit the budget. The 300 lines hold 18,000,000 characters together, and
        // the newest ones that fit are kept.
        int fit = (int)(LogHistory.MaxChars / Length);
        Assert.Equal(Enumerable.Range(300 - fit, fit).Select(i => i.ToString("D3")), kept.Select(m => m[..3]));
        // Now the line limit is the tighter one: nine long lines and the short one remain.
        log.MemoryLimit = 10;
        log.Info("short");
        Assert.Equal(10, log.Messages().Count);
        Assert.Equal("short", log.Messages()[^1]);
    }

    [Fact]
    public void A_host_whose_log_file_cannot_be_opened_starts_and_says_why_in_its_log()
    {
        Directory.CreateDirectory(_folder);
        // A plain file stands where the log's folder would have to be, so opening the log below it
        // must fail.
        string blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var host = new Platform.Engine.EngineHost(new Platform.Engine.EngineOptions { LogFile = Path.Combine(blocker, "app.log") });
        host.Log.Info("still logging");
        Assert.StartsWith($"No log file at {Path.Combine(blocker, "app.log")}: ", host.Log.Messages()[0]);
        Assert.Equal("still logging", host.Log.Messages()[^1]);
    }

    /// <summary>
    /// Splitting leaves an empty piece after the last line break, which is removed so that the
    /// count matches the lines written.
    /// </summary>
    private static string[] Lines(StringWriter writer) => writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
