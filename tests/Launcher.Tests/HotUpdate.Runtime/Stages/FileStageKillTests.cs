using System.Diagnostics;
using System.Threading;
using Launcher.Tests.Servers;
using Pelko;
using Servers.Cdn;
using Tests.Shared;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>A file stage killed in the middle of a download, in a process of its own, and the next start.</summary>
public sealed class FileStageKillTests : IClassFixture<PackedCdnFixture>
{
    private readonly PackedCdnFixture _packed;

    public FileStageKillTests(PackedCdnFixture packed) => _packed = packed;

    private static Process StartRunner(string package, string persistent, TempFolder temp)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "FileStageRunner.dll"), package, persistent }) start.ArgumentList.Add(arg);
        // Killed, its runtime leaves its diagnostic pipes behind: in a temp folder of its own, removed after it.
        temp.GiveTo(start);
        var process = Process.Start(start)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    [Fact]
    public void A_process_killed_during_a_download_leaves_whole_files_and_the_next_start_heals()
    {
        // Version 1 stored in full, as an earlier run left it.
        using var world = new StageWorld(_packed);
        foreach (var file in _packed.Listed(1)) File.WriteAllBytes(world.Stored(file.FileName), file.Stored);
        _packed.Prepare("2");
        _packed.SetFault(CdnSite.Route0, CdnFault.Stall(afterBytes: 100).ForPathEnding("2/catalog.bundle"));

        using (var runnerTemp = new TempFolder("launcher-runner-"))
        using (Process runner = StartRunner(world.Package, world.Persistent, runnerTemp))
        {
            try
            {
                Assert.True(SpinWait.SpinUntil(() => _packed.Cdn.HeldRequests >= 1, TimeSpan.FromSeconds(60)), "The runner never reached the download.");
                Assert.True(SpinWait.SpinUntil(() => world.StoredNames().Any(n => n.EndsWith(".part", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)),
                    "The download did not start writing.");
            }
            finally
            {
                runner.Kill(entireProcessTree: true);
                runner.WaitForExit(10_000);
            }
            Assert.True(runner.HasExited);
        }

        // Every stored file holds one version's whole content: the catalogue text came before the kill, its
        // packed form did not. The cut transfer left its temporary file.
        Assert.Equal(_packed.File(2, "catalog.json").Stored, File.ReadAllBytes(world.Stored("catalog.json")));
        Assert.Equal(_packed.File(1, "catalog.bundle").Stored, File.ReadAllBytes(world.Stored("catalog.bundle")));
        Assert.Equal(_packed.File(1, "core.bytes").Stored, File.ReadAllBytes(world.Stored("core.bytes")));
        Assert.Equal(_packed.File(1, "settings.json").Stored, File.ReadAllBytes(world.Stored("settings.json")));
        Assert.Contains(world.StoredNames(), n => n.Contains(".hotupdate-tmp", StringComparison.Ordinal));

        _packed.Prepare("2");
        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Success, stage.result);
        foreach (var file in _packed.Listed(2)) Assert.Equal(file.Stored, File.ReadAllBytes(world.Stored(file.FileName)));
        Assert.Equal(new[] { "catalog.bundle", "catalog.json", "core.bytes", "settings.json" }, world.StoredNames());
        Assert.Equal(new[] { "2/updateList.json", "2/catalog.bundle" }, _packed.Downloads().Where(p => p.StartsWith("2/", StringComparison.Ordinal)));
    }
}
