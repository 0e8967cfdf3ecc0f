/*
 * Follows one install through its life: a first start that downloads everything, a second that
 * finds nothing new, and a third after the CDN moves to version 2. All starts of a test share one
 * AppWorld, so each finds the storage the previous one left. The CDN's recorded requests are
 * cleared before each later start, so that the downloads read afterwards belong to that start
 * alone.
 */
using Servers.Cdn;

namespace EndToEnd.Tests;

/// <summary>The app from a fresh install to the game, again with nothing new, and on to the next content version.</summary>
public sealed class UpdateRoadTests : IDisposable
{
    private const string GameStarted = "[DemoGame] MainScene started";
    private static readonly string[] ToGame = { "--exit-after-scene", "MainScene", "--timeout", "120" };
    /// <summary>
    /// Two revisions are needed so that a version 2 exists to switch to.
    /// </summary>
    private readonly AppWorld _world = new(revisions: 2);

    public UpdateRoadTests() => _world.UseVersion("1");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Waits for the app to exit, so storage and output are final when this returns.
    /// </summary>
    private string RunToGame(params string[] extra)
    {
        using AppRun run = _world.Run(ToGame.Concat(extra).ToArray());
        int code = run.WaitForExit();
        Assert.True(code == 0, $"exit code {code}:\n{run.Output}");
        Assert.Contains(GameStarted, run.Output);
        return run.Output;
    }

    [Fact]
    public void Fresh_install_enters_the_game_with_the_shipped_files_in_storage_and_the_launch_panel_handed_over()
    {
        string output = RunToGame();

        foreach (string name in new[] { "core.bytes", "settings.json", "catalog.json", "catalog.bundle" })
            Assert.True(File.Exists(Path.Combine(_world.PersistentPath, name)), name + " is not in storage");
        Assert.Contains("[HotUpdate] Version: 1", output);
        Assert.Contains("[DemoGame] launch panel released", output);
        Assert.Contains("InitializeCodeRequest Success", output);
        Assert.Contains("InitializeAssetsRequest Success", output);
        // The tips of the road in their order.
        string[] tips = { "[HotUpdate] 获取到的系统语言", "Initialize Success", "InitializeCodeRequest Success", "InitializeAssetsRequest Success", GameStarted };
        // Takes the first place each text occurs, or -1 when it is missing.
        int[] at = tips.Select(t => output.IndexOf(t, StringComparison.Ordinal)).ToArray();
        // Has to come before the order check: positions such as -1, 5, 9 are in rising order and
        // would pass it with a tip missing.
        Assert.All(at, i => Assert.True(i >= 0));
        // The positions equal their own sorted copy only when the tips were printed in the listed
        // order.
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.True(_world.WaitForEvent("cdn_probe_result", TimeSpan.FromSeconds(10)), "no cdn_probe_result reached the receiver");
    }

    [Fact]
    public void Second_start_downloads_nothing_and_an_update_to_the_next_version_downloads_the_changed_files()
    {
        RunToGame();
        _world.Cdn.ClearRequests();

        RunToGame();
        // Only the version marker, the debug list and the update list are read; no listed file travels again.
        IReadOnlyList<string> again = _world.Downloads();
        // Shows that the app did ask for news, so the missing downloads below are a decision and
        // not a start that never reached the CDN.
        Assert.Contains("1/updateList.json", again);
        Assert.DoesNotContain(again, p => new[] { "1/core.bytes", "1/settings.json", "1/catalog.json", "1/catalog.bundle" }.Contains(p));

        // Same world and same storage, so the next start is an update and not a fresh install.
        _world.UseVersion("2");
        _world.Cdn.ClearRequests();
        string output = RunToGame();
        Assert.Contains("[HotUpdate] Version: 2", output);
        IReadOnlyList<string> downloads = _world.Downloads();
        Assert.Contains("2/updateList.json", downloads);
        Assert.Contains("2/catalog.json", downloads);
        Assert.Contains("2/catalog.bundle", downloads);
        byte[] stored = File.ReadAllBytes(Path.Combine(_world.PersistentPath, "catalog.json"));
        // The file has the same name in both versions, so only its hash can tell that the stored
        // copy was replaced by the new one.
        Assert.Equal(_world.File(2, "catalog.json").Hash, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stored)));
    }
}
