/*
 * Runs the built app as real child processes on one temp data folder to check how a running app
 * holds it. One test starts a second app while the first still runs and expects it to be refused
 * with exit code 7; the other kills an app and expects the next start on the same folder to
 * succeed. Both go through Start, which passes the same folder to every run of a test, while xUnit
 * makes a new instance, and so a new folder name, for each test.
 */
using System.Diagnostics;
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>One app owns a data folder at a time; a killed one leaves it free.</summary>
public sealed class DataFolderOwnerTests : IDisposable
{
    private const string GameStarted = "[DemoGame] MainScene started";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "e2e-owner-" + Guid.NewGuid().ToString("N"));
    private readonly string _app = RepoBuild.Output("app");

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private AppRun Start(params string[] extra) =>
        AppRun.Start(new[] { "--headless", "--data", _data, "--timeout", "120" }.Concat(extra), withDisplay: false, workingDirectory: _app, appFolder: _app);

    private string LogFile => Path.Combine(_data, "app", "app.log");

    [Fact]
    public void A_second_app_on_the_same_data_folder_is_refused_at_once_and_leaves_the_first_ones_log_whole()
    {
        using AppRun first = Start();
        // The first app has to be up before the second starts, or the two would race for the
        // folder and either could be refused.
        Assert.True(first.WaitForOutput(GameStarted, TimeSpan.FromSeconds(120)), first.Output);
        string firstLine = File.ReadLines(LogFile).First();
        string[] entries = Directory.GetFileSystemEntries(_data);

        var watch = Stopwatch.StartNew();
        using AppRun second = Start();
        int code = second.WaitForExit(TimeSpan.FromSeconds(10));
        watch.Stop();

        Assert.True(code == 7, $"exit code {code}:\n{second.Output}");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"refused after {watch.Elapsed.TotalSeconds:F1} s");
        Assert.Contains($"The data folder \"{_data}\" is in use by another app", second.Output);
        Assert.Equal(entries, Directory.GetFileSystemEntries(_data));
        Assert.False(first.HasExited, first.Output);
        // Signal 15 is SIGTERM, and 143 is 128 + 15. The log is read in full only after this exit,
        // so the shutdown lines are in it.
        first.Signal(15);
        Assert.Equal(143, first.WaitForExit(TimeSpan.FromSeconds(10)));
        string[] log = File.ReadAllLines(LogFile);
        Assert.Equal(firstLine, log[0]);
        // One app's start-up in the log, down to its own last line: nothing of the second's went in.
        Assert.Single(log, l => l.Contains("[App] local CDN serving", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[App] SIGTERM: the frame loop stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_killed_app_leaves_no_lock_behind()
    {
        using (AppRun killed = Start())
        {
            Assert.True(killed.WaitForOutput(GameStarted, TimeSpan.FromSeconds(120)), killed.Output);
            // Signal 9 cannot be caught, so the app gets no chance to release anything itself.
            // Waiting for the exit keeps the next start from meeting a process that is still
            // dying.
            killed.Signal(9);
            killed.WaitForExit(TimeSpan.FromSeconds(10));
        }

        using AppRun next = Start("--frames", "30");
        int code = next.WaitForExit();

        Assert.True(code == 0, $"exit code {code}:\n{next.Output}");
    }
}
