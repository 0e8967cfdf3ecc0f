/*
 * Drives the built app through the launcher's startup branches, each test packing its own world
 * whose options select one branch. The app runs to its exit, and the branch taken is then read
 * from the exit code, the launcher texts in the output and the paths the CDN was asked for.
 */
using Packer.Packing;

namespace EndToEnd.Tests;

/// <summary>The decisions the launcher takes on its road: special versions, hot update off, the version verdicts, the server override.</summary>
public sealed class StartupDecisionTests
{
    private const string GameStarted = "[DemoGame] MainScene started";
    /// <summary>
    /// Matches the form of AppWorld.RequestedPaths: method, a space, then the path without a
    /// leading slash.
    /// </summary>
    private const string VersionTable = "GET Config/prod/appversion.json";
    private static readonly string[] ToGame = { "--exit-after-scene", "MainScene", "--timeout", "120" };

    /// <summary>
    /// Returns the exit code instead of asserting it, so callers can show the output on failure.
    /// The output is read after the exit and before the run is disposed.
    /// </summary>
    private static (int Code, string Output) RunToEnd(AppWorld world, params string[] args)
    {
        using AppRun run = world.Run(args);
        int code = run.WaitForExit();
        return (code, run.Output);
    }

    [Theory]
    [InlineData("1.0.0", true)]
    [InlineData("1.1.10001", true)]
    [InlineData("1.0.2", false)]
    [InlineData("1.0.0.1", false)]
    public void Special_versions_skip_the_version_table_and_still_enter_the_game(string appVersion, bool special)
    {
        // The version goes into the package and onto the command line, so both agree. ShowLog is
        // off so that log lines can tell the cases apart.
        using var world = new AppWorld(options: new PackOptions { AppVersion = appVersion, ShowLog = false });
        var (code, output) = RunToEnd(world, ToGame.Concat(new[] { "--app-version", appVersion }).ToArray());

        // Exit code 0 with --exit-after-scene: "MainScene" became active.
        Assert.True(code == 0, output);
        Assert.Equal(!special, world.RequestedPaths().Any(p => p.StartsWith(VersionTable, StringComparison.Ordinal)));
        // Special versions log (and so show the game's start) although the build's configuration turns logging off.
        Assert.Equal(special, output.Contains("[HotUpdate] " + world.LauncherText("a4"), StringComparison.Ordinal));
        // For the ordinary versions a missing line means only that logging is off; the exit code
        // above shows that they reached the scene.
        Assert.Equal(special, output.Contains(GameStarted, StringComparison.Ordinal));
    }

    [Fact]
    public void Hot_update_switched_off_runs_no_stage_but_still_reaches_the_scene_entry()
    {
        using var world = new AppWorld(options: new PackOptions { HotUpdate = false });
        var (code, output) = RunToEnd(world, "--frames", "240");

        Assert.True(code == 0, output);
        int checking = output.IndexOf("[HotUpdate] " + world.LauncherText("a4"), StringComparison.Ordinal);
        int entering = output.IndexOf("[HotUpdate] " + world.LauncherText("a7"), StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text, so this one condition demands both texts and their
        // order: a missing a7 gives -1, which is not above checking.
        Assert.True(checking >= 0 && entering > checking, output);
        Assert.DoesNotContain("RuntimeInitializeAsync", output);
        Assert.DoesNotContain("[HotUpdate] Version:", output);
        Assert.DoesNotContain(world.Downloads(), p => p.EndsWith("updateList.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_forced_update_opens_the_store_page_and_never_enters_the_game()
    {
        var table = new[] { new AppVersionEntry(1, "1.0.1,1.0.2", "1.0.2", "http://127.0.0.1:9/store/forced", "update") };
        using var world = new AppWorld(options: new PackOptions { AppVersions = table });
        var (code, output) = RunToEnd(world, "--frames", "360");

        Assert.True(code == 0, output);
        Assert.Contains("[HotUpdate] " + world.LauncherText("a1"), output);
        Assert.Contains("[HotUpdate] " + world.LauncherText("a7"), output);
        // The a7 text is also expected here, so it does not prove that the game began; only the
        // game's own line does.
        Assert.DoesNotContain(GameStarted, output);
    }

    [Fact]
    public void An_optional_update_logs_its_text_and_enters_the_game_without_a_tap()
    {
        var table = new[] { new AppVersionEntry(1, "0.9.0", "1.0.5", "http://127.0.0.1:9/store/optional", "update") };
        using var world = new AppWorld(options: new PackOptions { AppVersions = table });
        var (code, output) = RunToEnd(world, ToGame);

        Assert.True(code == 0, output);
        Assert.Contains("[HotUpdate] " + world.LauncherText("a2"), output);
        Assert.Contains(GameStarted, output);
    }

    /// <summary>
    /// The false case is the control: it shows that a normal start requests the login files, so
    /// their absence in the true case means something.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_server_override_preference_keeps_the_login_files_unread(bool overridden)
    {
        using var world = new AppWorld();
        // Must come before the run, since it saves the preference to the file in the app's data
        // folder.
        if (overridden) world.SetPreference("GM_ServerOverride", 12);
        var (code, output) = RunToEnd(world, ToGame);

        Assert.True(code == 0, output);
        Assert.Contains(GameStarted, output);
        Assert.Equal(!overridden, world.RequestedPaths().Any(p => p.Contains("/ServerConfig", StringComparison.Ordinal)));
    }
}
