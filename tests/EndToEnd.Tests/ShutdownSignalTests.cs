/*
 * Sends real signals to child processes and checks their exit codes, how long they take to end and
 * what reaches the log file. The pattern is the same throughout: start a program, wait for a line
 * proving it is in the state under test, signal it, wait for the exit, then read its output. The
 * built app covers the normal shutdown, while AppExitRunner's modes cover a frame that hangs, a
 * console nobody reads, and peers running without the app. The log file is read separately from
 * the console because a line seen on one does not prove it reached the other.
 */
using System.Diagnostics;
using System.Threading;
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>Ctrl+C and SIGTERM end the built app as closing its window does.</summary>
public sealed class ShutdownSignalTests : IDisposable
{
    /// <summary>
    /// The expected exit codes are 128 plus these numbers: 130 for SIGINT and 143 for SIGTERM.
    /// </summary>
    private const int SigInt = 2, SigTerm = 15;
    private const string GameStarted = "[DemoGame] MainScene started";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "e2e-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The peers test passes no --data, so this folder may not exist. The
        // DirectoryNotFoundException that follows is an IOException and is swallowed too.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [SignalCase(SigTerm, false, 143)]
    [SignalCase(SigInt, false, 130)]
    [SignalCase(SigTerm, true, 143)]
    [SignalCase(SigInt, true, 130)]
    public void A_signal_stops_the_frame_loop_then_the_peers_and_ends_with_its_exit_code_within_5_s_with_the_log_written_out(int signal, bool withDisplay, int exitCode)
    {
        string app = RepoBuild.Output("app");
        var args = new List<string> { "--data", _data, "--timeout", "120" };
        if (!withDisplay) args.Insert(0, "--headless");
        using AppRun run = AppRun.Start(args, withDisplay, workingDirectory: app, appFolder: app);
        // The signal must arrive while the game is running; sent earlier, it would test an
        // interrupted start instead of the frame loop.
        Assert.True(run.WaitForOutput(GameStarted, TimeSpan.FromSeconds(120)), run.Output);

        var watch = Stopwatch.StartNew();
        run.Signal(signal);
        // This wait is longer than the 5 s allowed below, so an app that ends after 7 s fails with
        // its measured time.
        int code = run.WaitForExit(TimeSpan.FromSeconds(10));
        watch.Stop();

        Assert.True(code == exitCode, $"exit code {code}:\n{run.Output}");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"the app took {watch.Elapsed.TotalSeconds:F1} s to end");
        string name = signal == SigInt ? "SIGINT" : "SIGTERM";
        string stopped = $"[App] {name}: the frame loop stopped";
        // Written out to the file before the process ended.
        Assert.Contains(File.ReadLines(Path.Combine(_data, "app", "app.log")), l => l.Contains(stopped, StringComparison.Ordinal));
        // Each peer kept serving through the game and stopped only after the loop, in the app's own shutdown.
        string output = run.Output;
        // IndexOf gives -1 for a text that is missing, and -1 is never greater than loopEnd, so a
        // peer line that was not printed fails the check below just as one printed too early does.
        int loopEnd = output.IndexOf(stopped, StringComparison.Ordinal);
        string[] file = File.ReadAllLines(Path.Combine(_data, "app", "app.log"));
        foreach (string peer in new[] { "[App] local CDN stopped", "[App] order server stopped", "[App] analytics receiver stopped" })
        {
            Assert.True(output.IndexOf(peer, StringComparison.Ordinal) > loopEnd, $"\"{peer}\" not after \"{stopped}\":\n{output}");
            // The log closes last, so the file has the peers' ends too.
            Assert.Contains(file, l => l.Contains(peer, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_signal_ends_even_an_app_whose_frame_never_returns_with_the_log_written_out()
    {
        string runner = RepoBuild.Output("tests/AppExitRunner");
        using AppRun run = AppRun.Start(new[] { "hang", "--headless", "--data", _data }, withDisplay: false, workingDirectory: runner, appFolder: runner, assembly: "AppExitRunner.dll");
        Assert.True(run.WaitForOutput("the frame hangs", TimeSpan.FromSeconds(60)), run.Output);

        run.Signal(SigTerm);

        // The frame never gives control back, so this exit cannot come from the loop ending. The
        // message checked next puts the forced end at 4 s after the signal, inside this 10 s wait.
        Assert.Equal(143, run.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Contains("Still stopping 4 s after SIGTERM: exiting.", run.Output);
        Assert.Contains(File.ReadLines(Path.Combine(_data, "app", "app.log")), l => l.EndsWith("] the frame hangs", StringComparison.Ordinal));
    }

    [Fact]
    public void A_signal_ends_an_app_whose_console_is_a_pipe_nobody_reads_within_5_s_with_the_file_log_written_out()
    {
        // Every frame logs a line, so the pipe fills soon and the console takes nothing from then on.
        string runner = RepoBuild.Output("tests/AppExitRunner");
        string log = Path.Combine(_data, "app", "app.log");
        using AppRun run = AppRun.Start(new[] { "frames", "--headless", "--data", _data }, withDisplay: false, workingDirectory: runner,
            appFolder: runner, assembly: "AppExitRunner.dll", readOutput: false);
        // With readOutput false the console cannot be waited on, so progress is followed in the
        // log file. By frame 300 the app has logged hundreds of lines to a pipe nobody empties.
        Assert.True(SpinWait.SpinUntil(() => LogHolds(log, "] frame 300"), TimeSpan.FromSeconds(60)), run.Output);

        var watch = Stopwatch.StartNew();
        run.Signal(SigTerm);
        int code = run.WaitForExit(TimeSpan.FromSeconds(10));
        watch.Stop();

        Assert.True(code == 143, $"exit code {code}:\n{run.Output}");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"the app took {watch.Elapsed.TotalSeconds:F1} s to end");
        Assert.True(LogHolds(log, "[App] SIGTERM: the frame loop stopped"), "the file log lacks the stop line");
        // The quit line shows that the program got out of its frames and went on to its own end,
        // and that a blocked console did not keep this from the file.
        Assert.True(LogHolds(log, "] quit at frame "), "the file log lacks the quit line");
    }

    private static bool LogHolds(string path, string text)
    {
        // A missing file or folder raises a subclass of IOException, so it counts as "not there
        // yet" and the SpinUntil poll simply asks again.
        try
        {
            // The app may still hold the log open for writing while this polls it, so the reader
            // shares writing and deleting as well as reading.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException) { return false; } // not made yet
    }

    [Fact]
    public void The_peers_web_hosts_leave_sigterm_to_the_program_they_run_in()
    {
        // The app's three peers in a program that takes no signal itself: a web host with a console lifetime of its
        // own would take SIGTERM, stop itself and leave the program running.
        string runner = RepoBuild.Output("tests/AppExitRunner");
        using AppRun run = AppRun.Start(new[] { "peers" }, withDisplay: false, workingDirectory: runner, appFolder: runner, assembly: "AppExitRunner.dll");
        Assert.True(run.WaitForOutput("peers serving", TimeSpan.FromSeconds(60)), run.Output);

        run.Signal(SigTerm);

        // 143 is 128 + 15, so the signal ended the program itself. Had a host taken it, the
        // program would still be running when the wait is over.
        Assert.Equal(143, run.WaitForExit(TimeSpan.FromSeconds(5)));
    }
}
