using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>What a run of a program the tests start leaves in their temp folder: nothing, however it ends.</summary>
public sealed class TempFolderTests
{
    private const int SigKill = 9;
    private const int SigTerm = 15;

    // The peers-only program takes no signal of its own, so SIGTERM ends it as the system ends any program.
    [Theory]
    [InlineData(SigKill)]
    [InlineData(SigTerm)]
    public void A_program_killed_or_ended_by_a_signal_leaves_nothing_in_the_temp_folder(int signal)
    {
        string runner = RepoBuild.Output("tests/AppExitRunner");
        int id;
        using (AppRun run = AppRun.Start(new[] { "peers" }, withDisplay: false, workingDirectory: runner, appFolder: runner, assembly: "AppExitRunner.dll"))
        {
            Assert.True(run.WaitForOutput("peers serving", TimeSpan.FromSeconds(60)), run.Output);
            id = run.ProcessId;
            run.Signal(signal);
            Assert.Equal(128 + signal, run.WaitForExit(TimeSpan.FromSeconds(10)));
        }

        // The runtime names its diagnostic pipes and socket after the process id.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.GetTempPath(), $"*-{id}-*"));
    }
}
