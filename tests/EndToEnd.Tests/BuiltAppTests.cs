/*
 * Tests the app's build output in place instead of a package made by the test: one test compares
 * file names on disk, the other runs the app through AppRun and checks its exit code, output and
 * stored files.
 */
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>The app exactly as its build leaves it: the packed demo content beside it and its own loopback CDN.</summary>
public sealed class BuiltAppTests : IDisposable
{
    /// <summary>
    /// Only named here, not created, so the app starts without stored data.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "e2e-built-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // When no app ran, the folder is missing and Delete throws DirectoryNotFoundException, an
        // IOException, which is swallowed here.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static string AppFolder() => RepoBuild.Output("app");

    [Fact]
    public void The_package_ships_a_metadata_image_for_every_module_the_launcher_lists()
    {
        string hotcode = Path.Combine(AppFolder(), "package", "hotcode");
        // "X.dll" becomes "X.bytes"; both sides are sorted because GetFiles guarantees no order,
        // and an extra file fails too.
        string[] expected = Pelko.AOTGenericReferences.PatchedAOTAssemblyList.Select(n => Path.GetFileNameWithoutExtension(n) + ".bytes").OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Contains("launcher.bytes", expected);
        Assert.Equal(expected, Directory.GetFiles(hotcode).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void Headless_app_with_a_fresh_data_folder_enters_the_main_scene_and_exits_0()
    {
        string app = AppFolder();
        Assert.True(Directory.Exists(Path.Combine(app, "cdn")) && Directory.Exists(Path.Combine(app, "package")), "the app's build did not pack the demo content");

        using AppRun run = AppRun.Start(new[] { "--headless", "--exit-after-scene", "MainScene", "--timeout", "120", "--data", _data },
            withDisplay: false, workingDirectory: app, appFolder: app);
        // Returns after both output streams are drained, so the checks below see the full text.
        int code = run.WaitForExit();

        Assert.True(code == 0, $"exit code {code}:\n{run.Output}");
        // No "--cdn" is passed, unlike in AppWorld.Run.
        Assert.Contains("[App] local CDN serving", run.Output);
        Assert.Contains("[DemoGame] MainScene started", run.Output);
        Assert.True(File.Exists(Path.Combine(_data, "persistent", "core.bytes")));
        Assert.True(File.Exists(Path.Combine(_data, "app", "app.log")));
    }
}
