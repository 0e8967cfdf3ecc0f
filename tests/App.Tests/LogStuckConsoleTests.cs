using System.Diagnostics;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>
/// The built app with its standard output on a pipe that nobody reads, filled by the first frame's lines: the
/// time-out and the watchdog still end it, and its log file is written to the end.
/// </summary>
public sealed class LogStuckConsoleTests : IDisposable
{
    private static readonly Regex LineShape = new(@"^\d\d:\d\d:\d\d\.\d{3} \[(Info|Warning|Error)\] (.*)$", RegexOptions.Compiled);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-log-stuck-" + Guid.NewGuid().ToString("N"));

    public LogStuckConsoleTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("the frame loop reaches its time-out", "frames", 12, 25)]
    [InlineData("a frame never returns, so the watchdog ends the app", "hang", 3, 20)]
    public void With_standard_output_taking_nothing_the_app_ends_in_time_and_its_log_file_is_written_to_the_end(string _, string mode, int timeout, int endsWithin)
    {
        var clock = Stopwatch.StartNew();
        var result = AppProcess.Run(new[] { mode, "--headless", "--timeout", timeout.ToString(), "--data", "data" }, withDisplay: false, _folder, "AppExitRunner.dll", readOutput: false);
        clock.Stop();

        Assert.True(result.ExitCode == AppRunner.ExitTimedOut, $"exit {result.ExitCode}: {result.Errors}");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(endsWithin), $"the app ended after {clock.Elapsed.TotalSeconds:F1} s");
        string logFile = Assert.Single(Directory.GetFiles(_folder, "app.log", SearchOption.AllDirectories));
        var messages = File.ReadAllLines(logFile).Select(l => LineShape.Match(l)).Where(m => m.Success).Select(m => m.Groups[2].Value).ToList();
        Assert.Equal(Enumerable.Range(0, AppExitRunner.Program.Lines).Select(i => "line " + i), messages.Where(m => m.StartsWith("line ")));
        if (mode == "hang")
        {
            Assert.Contains("the frame hangs", messages);
            return;
        }
        // Every frame's line up to the last, and then the app's quit, which comes after the time-out.
        var frames = messages.Where(m => m.StartsWith("frame ") || m.StartsWith("quit at frame ")).ToList();
        Assert.NotEmpty(frames);
        int count = frames.Count - 1;
        Assert.Equal(Enumerable.Range(0, count).Select(i => "frame " + i).Append("quit at frame " + count), frames);
    }
}
