using System.Runtime.InteropServices;
using System.Threading;
using System.Text.RegularExpressions;
using Platform.Engine.Logging;

namespace Platform.Tests.Engine.Logging;

public sealed class LogSinkFailureTests : IDisposable
{
    private static readonly Regex LineShape = new(@"^\d\d:\d\d:\d\d\.\d{3} \[(Info|Warning|Error)\] ", RegexOptions.Compiled);
    private readonly StringWriter _stdout = new(), _stderr = new();
    private readonly TextWriter _oldOut = Console.Out, _oldErr = Console.Error;

    public LogSinkFailureTests()
    {
        Console.SetOut(_stdout);
        Console.SetError(_stderr);
    }

    public void Dispose()
    {
        Console.SetOut(_oldOut);
        Console.SetError(_oldErr);
    }

    [Fact]
    public void A_full_disk_drops_the_lines_says_so_once_and_the_file_writes_again_whole_once_there_is_room()
    {
        using var disk = SmallFileSystem.TryMount();
        string folder = disk?.Path ?? Directory.CreateTempSubdirectory("log-full-").FullName;
        string path = Path.Combine(folder, "app.log");
        var log = new EngineLog();
        FullDiskStandIn? standIn = null;
        if (disk != null) log.OpenFile(path);
        else log.OpenFile(standIn = new FullDiskStandIn(path), path); // no tmpfs here: the same failure, raised by hand

        // The first line fills the file's first page exactly, so that no slack of the file's own is left once the disk is full.
        string before = "before " + new string('.', Environment.SystemPageSize - "00:00:00.000 [Info] before ".Length - Environment.NewLine.Length);
        log.Info(before);
        log.Flush();
        string? filler = disk?.Fill();
        if (standIn != null) standIn.RoomLeft = standIn.Length;
        for (int i = 0; i < 50; i++) log.Info("while full " + i);
        Assert.True(log.Flush());

        // Then a line longer than the room there is: its write stops part way, which must not leave a torn line.
        if (filler != null) FreeOnePage(filler);
        if (standIn != null) standIn.RoomLeft = standIn.Length + Environment.SystemPageSize;
        log.Info("long " + new string('x', 10_000));
        Assert.True(log.Flush());
        Assert.Equal(52, log.Messages().Count); // nothing logged went missing from memory

        if (filler != null) File.Delete(filler);
        if (standIn != null) standIn.RoomLeft = long.MaxValue;
        log.Info("after");
        log.Dispose();

        string report = Assert.Single(Lines(_stderr));
        Assert.Contains(path, report);
        Assert.Contains(Marshal.GetPInvokeErrorMessage(28), report); // ENOSPC: "No space left on device"
        string[] file = File.ReadAllLines(path);
        Assert.All(file, l => Assert.Matches(LineShape, l));
        Assert.Equal(new[] { before, "after", $"The log file \"{path}\" writes again; 51 lines were dropped while it failed." },
            file.Select(l => l[(l.IndexOf("] ") + 2)..]));
    }

    [Fact]
    public void A_closed_console_drops_its_lines_says_so_once_and_takes_lines_again_when_it_is_back()
    {
        var closed = new StreamWriter(new MemoryStream());
        closed.Dispose();
        using var log = new EngineLog { WriteToConsole = true };
        Console.SetOut(closed);
        log.Info("lost 1");
        log.Flush();
        log.Info("lost 2");
        log.Flush();
        Assert.Equal(new[] { "lost 1", "lost 2" }, log.Messages());

        var back = new StringWriter();
        Console.SetOut(back);
        log.Info("back");
        log.Flush();
        log.Flush(); // the recovery report is queued while the first flush's line is written

        string report = Assert.Single(Lines(_stderr));
        Assert.Contains("console", report);
        Assert.Contains(new ObjectDisposedException(null, "Cannot write to a closed TextWriter.").Message.Split('\n')[0], report);
        var shown = Lines(back).Select(l => l[(l.IndexOf("] ") + 2)..]);
        Assert.Equal(new[] { "back", "The console writes again; 2 lines were dropped while it failed." }, shown);
    }

    [Fact]
    public void With_standard_output_closed_the_errors_of_the_same_batch_still_reach_standard_error()
    {
        var closed = new StreamWriter(new MemoryStream());
        closed.Dispose();
        using var log = new EngineLog { WriteToConsole = true };
        Console.SetOut(closed);
        // Under the log's own lock the three lines reach the console in one batch: output, error, output.
        object gate = typeof(EngineLog).GetField("_gate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(log)!;
        lock (gate)
        {
            log.Info("out 1");
            log.Error("err 1");
            log.Info("out 2");
        }
        Assert.True(log.Flush());

        var shown = Lines(_stderr).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Contains(shown, l => l.EndsWith("[Error] err 1"));
        Assert.Contains(shown, l => l.Contains("writing to the console failed"));
    }

    [Fact]
    public void A_hung_file_never_holds_the_logging_thread_and_the_lines_it_missed_are_counted_in_the_file()
    {
        string folder = Directory.CreateTempSubdirectory("log-hung-").FullName;
        string path = Path.Combine(folder, "app.log");
        using var hung = new HungFile(path);
        int pending = LogSink.MaxPendingLines;
        var log = new EngineLog { MemoryLimit = pending + 11 };
        log.OpenFile(hung, path);
        log.Info("first");
        hung.Entered.Wait(); // the file's thread is stuck in its write from here on

        LogTestLines.LogInSteps(log, pending + 10);
        Assert.Equal(pending + 11, log.Messages().Count);
        hung.Release.Set();
        log.Dispose();

        var expected = new[] { "first" }.Concat(Enumerable.Range(0, pending).Select(i => "line " + i))
            .Append($"The log file \"{path}\" could not keep up: 10 lines were left out of it.");
        Assert.Equal(expected, File.ReadAllLines(path).Select(l => l[(l.IndexOf("] ") + 2)..]));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_logs_own_report_reaches_the_file_when_it_finds_the_files_batch_full()
    {
        string folder = Directory.CreateTempSubdirectory("log-report-").FullName;
        string path = Path.Combine(folder, "app.log");
        using var file = new FailOnceThenHang(path);
        var log = new EngineLog { MemoryLimit = 100_000 };
        log.OpenFile(file, path);
        log.Info("lost");
        Assert.True(log.Flush()); // its write failed: the file is failing from here on
        log.Info("back");
        file.Entered.Wait(); // the write that succeeds, and so reports the recovery, waits here

        int pending = LogSink.MaxPendingLines;
        LogTestLines.LogInSteps(log, pending); // the file's batch is full when the report comes
        file.Release.Set();
        log.Dispose();

        var expected = new[] { "back" }.Concat(Enumerable.Range(0, pending).Select(i => "line " + i))
            .Append($"The log file \"{path}\" writes again; 1 lines were dropped while it failed.");
        Assert.Equal(expected, File.ReadAllLines(path).Select(l => l[(l.IndexOf("] ") + 2)..]));
        Directory.Delete(folder, recursive: true);
    }

    private static void FreeOnePage(string filler)
    {
        using var stream = new FileStream(filler, FileMode.Open, FileAccess.Write);
        stream.SetLength(stream.Length - Environment.SystemPageSize);
    }

    private static string[] Lines(StringWriter writer) => writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A file whose first write fails and whose second hangs until <see cref="Release"/> is set.</summary>
    private sealed class FailOnceThenHang(string path) : FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1)
    {
        private int _writes;
        public ManualResetEventSlim Entered { get; } = new();
        public ManualResetEventSlim Release { get; } = new();

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (++_writes == 1) throw new IOException("the disk stopped answering");
            if (_writes == 2)
            {
                Entered.Set();
                Release.Wait();
            }
            base.Write(buffer, offset, count);
        }
    }

    /// <summary>
    /// A file that runs out of room as a full disk does: a write past <see cref="RoomLeft"/> puts what fits, then
    /// fails with the system's "No space left on device".
    /// </summary>
    private sealed class FullDiskStandIn(string path) : FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1)
    {
        public long RoomLeft { get; set; } = long.MaxValue;

        public override void Write(byte[] buffer, int offset, int count)
        {
            long fits = Math.Min(count, Math.Max(0, RoomLeft - Length));
            long at = Position;
            base.Write(buffer, offset, (int)fits);
            base.Flush();
            if (fits < count)
            {
                Position = at; // as the system's stream does: a failed write does not move on
                throw new IOException(Marshal.GetPInvokeErrorMessage(28) + " : '" + Name + "'", 28);
            }
        }
    }
}
