using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>Ctrl+C and SIGTERM end the built app as closing its window does.</summary>
public sealed class ShutdownSignalTests
{
    private const int SigTerm = 15;

    [Fact]
    public void The_peers_web_hosts_leave_sigterm_to_the_program_they_run_in()
    {
        // The app's three peers in a program that takes no signal itself: a web host with a console lifetime of its
        // own would take SIGTERM, stop itself and leave the program running.
        string runner = RepoBuild.Output("tests/AppExitRunner");
        using AppRun run = AppRun.Start(new[] { "peers" }, withDisplay: false, workingDirectory: runner, appFolder: runner, assembly: "AppExitRunner.dll");
        Assert.True(run.WaitForOutput("peers serving", TimeSpan.FromSeconds(60)), run.Output);

        run.Signal(SigTerm);

        Assert.Equal(143, run.WaitForExit(TimeSpan.FromSeconds(5)));
    }
}
