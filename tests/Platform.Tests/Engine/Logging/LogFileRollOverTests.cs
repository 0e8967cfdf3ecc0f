/*
 * Drives EngineLog past its FileSizeLimit in a temp folder and reads back the current file and the
 * kept one beside it. The theory varies the bound, the line length and what the file held
 * beforehand; the fact covers the default bound and a change made while the file is open. Both
 * tests dispose the log before the final reading, so that queued lines are on disk by then.
 */
using Platform.Engine.Logging;
using static Platform.Tests.Engine.Logging.LogTestLines;

namespace Platform.Tests.Engine.Logging;

/// <summary>The log file rolls over at its bound into one kept file, and each of the two says so.</summary>
public sealed class LogFileRollOverTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("log-roll-").FullName;

    private string LogPath => Path.Combine(_folder, "app.log");
    private string KeptPath => LogPath + ".1";

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, int, int, int, int> Cases => new()
    {
        // case, bound, characters a message has past its number, lines logged, lines the file held before
        { "many lines roll the file over and over: the newest two files are kept", 4096, 40, 500, 0 },
        { "a line longer than the bound goes alone into a file of its own", 1024, 3000, 3, 0 },
        { "a file already past its bound rolls over at the first line", 4096, 40, 1, 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_file_rolls_over_past_its_bound_into_one_kept_file_the_old_naming_the_new_and_the_new_the_old(
        string _, int bound, int padding, int lines, int linesBefore)
    {
        // With 100 lines of 99 characters plus a line end, the file starts at 10,000 bytes or
        // more, well past the 4096 bound; with 0 it starts empty.
        File.WriteAllLines(LogPath, Enumerable.Repeat(new string('o', 99), linesBefore));
        var log = new EngineLog { FileSizeLimit = bound };
        log.OpenFile(LogPath);
        for (int i = 0; i < lines; i++) log.Info($"line {i} {new string('x', padding)}");
        log.Dispose();

        Assert.Equal(new[] { LogPath, KeptPath }, Directory.GetFiles(_folder).Order());
        string[] kept = File.ReadAllLines(KeptPath), current = File.ReadAllLines(LogPath);
        Assert.Equal($"This log file is full at {bound} bytes: it is kept as \"{KeptPath}\" and the log goes on in a new \"{LogPath}\".", Message(kept[^1]));
        Assert.Equal($"The log goes on here from \"{KeptPath}\", which keeps its earlier lines.", Message(current[0]));
        // The newest lines, none missing between the two files, the last one last.
        var numbers = kept.Concat(current).Select(Message).Where(m => m.StartsWith("line ")).Select(m => int.Parse(m.Split(' ')[1])).ToList();
        // The numbers must form an unbroken run that ends at the last line logged: if 60 of 500
        // lines survive, they are 440 to 499, in that order across kept and then current.
        Assert.Equal(Enumerable.Range(lines - numbers.Count, numbers.Count), numbers);
        foreach (string file in new[] { KeptPath, LogPath })
        {
            int logged = File.ReadAllLines(file).Count(l => Message(l).StartsWith("line "));
            // A file with at most one logged line is exempt from the size check, because a kept
            // file that was already too big before logging, such as the 10,000-byte one, stays
            // over the bound.
            if (padding > bound) Assert.Equal(1, logged);
            else if (logged > 1) Assert.True(new FileInfo(file).Length <= bound, $"{file} holds {new FileInfo(file).Length} bytes");
        }
    }

    [Fact]
    public void The_bound_is_16_MiB_unless_set_and_a_new_bound_applies_to_the_file_already_open()
    {
        var log = new EngineLog();
        Assert.Equal(16 * 1024 * 1024, log.FileSizeLimit);
        log.OpenFile(LogPath);
        log.Info("before " + new string('x', 2000));
        Assert.True(log.Flush());
        Assert.False(File.Exists(KeptPath));

        log.FileSizeLimit = 1 * 1024 * 1024;
        // Some 600 lines of just over 2,000 bytes come to about 1.2 MB: enough to pass 1 MiB once
        // but not twice. A second roll-over would replace the kept file and lose the "before" line
        // expected at its start.
        for (int i = 0; i < 600; i++) log.Info($"line {i} " + new string('x', 2000));
        log.Dispose();

        Assert.Equal("before " + new string('x', 2000), Message(File.ReadAllLines(KeptPath)[0]));
        Assert.EndsWith("This log file is full at 1 MiB: it is kept as \"" + KeptPath + "\" and the log goes on in a new \"" + LogPath + "\".", File.ReadAllLines(KeptPath)[^1]);
        Assert.True(new FileInfo(KeptPath).Length <= 1024 * 1024);
        Assert.Equal("line 599 " + new string('x', 2000), Message(File.ReadAllLines(LogPath)[^1]));
    }
}
