/*
 * Runs AppExitRunner as a child process and compares what it logged with what reached app.log and
 * its standard output. The first argument picks how the process ends, and the rest is the app's
 * own command line. Log file and console are parsed with the same line pattern and reduced to
 * their messages, so a lost, torn or reordered "line N" shows up as a difference between two
 * sequences.
 */
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>The built app's log file and console hold every line logged before the process ended, however it ended.</summary>
public sealed class LogAtExitTests : IDisposable
{
    private static readonly Regex LineShape = new(@"^\d\d:\d\d:\d\d\.\d{3} \[(Info|Warning|Error)\] (.*)$", RegexOptions.Compiled);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-log-exit-" + Guid.NewGuid().ToString("N"));

    public LogAtExitTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void With_standard_output_closed_an_error_still_reaches_standard_error()
    {
        // The data path is relative, so it lands under the child's working directory, which is
        // this test's folder.
        var result = AppProcess.Run(new[] { "error", "--headless", "--frames", "5", "--data", "data" }, withDisplay: false, _folder, "AppExitRunner.dll",
            closedOutput: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        Assert.Contains("[Error] the game reported an error", result.Errors);
        Assert.Contains("standard output is closed.", result.Errors);
        Assert.Contains("the game reported an error", File.ReadAllText(Path.Combine(_folder, "data", "app", "app.log")));
    }

    [Theory]
    [InlineData("the frame loop runs out", "return", 5, "")]
    [InlineData("game code calls Environment.Exit", "exit", 600, "")]
    [InlineData("game code throws on a pool thread", "pool-throw", 600, "game code failed on a pool thread")]
    [InlineData("code throws on the main thread", "main-throw", 600, "game code failed on the main thread")]
    public void Every_line_logged_before_the_end_is_in_the_file_and_on_the_console_whole_and_in_order(string _, string mode, int frames, string crash)
    {
        var result = AppProcess.Run(new[] { mode, "--headless", "--frames", frames.ToString(), "--data", "data" }, withDisplay: false, _folder, "AppExitRunner.dll");

        // An empty crash text marks a run that must exit with 0; otherwise the text must show up
        // in the runtime's report on standard error.
        if (crash == "") Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        else
        {
            Assert.NotEqual(0, result.ExitCode);
            Assert.Contains(crash, result.Errors);
        }
        // A second app.log anywhere below the folder fails here too.
        string logFile = Assert.Single(Directory.GetFiles(_folder, "app.log", SearchOption.AllDirectories));
        var file = File.ReadAllLines(logFile);
        // Lines of the log begin with their time; only the crash report's stack trace runs over several.
        Assert.All(file, l => Assert.True(LineShape.IsMatch(l) || l.StartsWith("   at ") || l.StartsWith("   --- "), l));
        var messages = file.Select(l => LineShape.Match(l)).Where(m => m.Success).Select(m => m.Groups[2].Value).ToList();
        Assert.Equal(Enumerable.Range(0, AppExitRunner.Program.Lines).Select(i => "line " + i), messages.Where(m => m.StartsWith("line ")));
        // Text on the console that is not a log line is skipped, and a carriage return is cut off
        // so that it does not end up in the message.
        var console = result.Output.Split('\n').Select(l => LineShape.Match(l.TrimEnd('\r'))).Where(m => m.Success).Select(m => m.Groups[2].Value);
        Assert.Equal(Enumerable.Range(0, AppExitRunner.Program.Lines).Select(i => "line " + i), console.Where(m => m.StartsWith("line ")));
        if (crash != "") Assert.Contains(messages, m => m.StartsWith("Unhandled exception, the process ends: System.InvalidOperationException: " + crash));
    }
}
