/*
 * Starts the built app with broken surroundings and checks that it gives up with a set exit code
 * and a message naming the cause: 2 for a screenshot path, 4 for a display, 5 for a package and 6
 * for a data folder or home. The constructor copies the app's package into a temp folder, so a
 * test can remove parts of the copy and leave the build output alone. Tests then call one of the
 * Run overloads, which wait for the exit and return code, output and time taken. Many also check
 * that the data folder was not made. The last test is the counterpart, a reduced package that must
 * still start.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>A new user's mistakes are refused at start, naming the path, before anything is made or written.</summary>
public sealed class StartRefusalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "e2e-refusal-" + Guid.NewGuid().ToString("N"));
    private readonly string _app = RepoBuild.Output("app");

    public StartRefusalTests()
    {
        // CopyTree also creates _folder on its way to the package folder, so it has to come before
        // the write of "a-file" below.
        CopyTree(Path.Combine(_app, "package"), Package);
        // Serves as the path that is a file where a folder is needed. Its text is compared
        // afterwards to show that a refused start did not overwrite it.
        File.WriteAllText(Path.Combine(_folder, "a-file"), "not a folder");
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Package => Path.Combine(_folder, "package");
    /// <summary>
    /// Nothing in this class creates this folder, so if it exists after a run, the app made it.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");

    private (int Code, string Output, TimeSpan Took) Run(string data, string package) =>
        Run(new[] { "--headless", "--data", data, "--package", package, "--frames", "30" });

    /// <summary>
    /// Without a workingDirectory the app runs in _folder, which is what makes a relative option
    /// such as "a-file/shot.png" point into the test's own files. The time covers the whole life of
    /// the process, its start-up included.
    /// </summary>
    private (int Code, string Output, TimeSpan Took) Run(string[] args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var watch = Stopwatch.StartNew();
        using AppRun run = AppRun.Start(args, withDisplay: false, workingDirectory ?? _folder, _app, environment: environment);
        int code = run.WaitForExit();
        return (code, run.Output, watch.Elapsed);
    }

    // A window run on DISPLAY (with XAUTHORITY when given) that must end in exit code 4 naming the display, before its data folder is made.
    private void AssertNoWindow(string display, string? authority, TimeSpan within, string reason)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display };
        // Set only when given; otherwise the run is started with no override for XAUTHORITY.
        if (authority != null) environment["XAUTHORITY"] = authority;

        // There is no --headless here, so the app has to open a window and therefore has to try
        // the display.
        var (code, output, took) = Run(new[] { "--data", Data, "--package", Package, "--frames", "30" }, environment);

        Assert.True(code == 4, $"exit code {code}:\n{output}");
        Assert.True(took < within, $"refused after {took.TotalSeconds:F1} s");
        Assert.Contains($"\"{display}\" (DISPLAY)", output);
        Assert.Contains(reason, output);
        // The message must also offer the way out: running without a window.
        Assert.Contains("--headless", output);
        Assert.False(Directory.Exists(Data), "the refused start made its data folder");
    }

    [Fact]
    public void A_display_where_no_X_server_runs_is_refused_with_exit_code_4_before_the_data_folder_is_made()
    {
        // A display number with neither a socket nor a lock file: no server runs there.
        int number = Enumerable.Range(77, 100).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        // Range takes a count as its second argument, so displays 77 to 176 are tried, and First
        // throws if all of them are in use.
        AssertNoWindow($":{number}", authority: null, TimeSpan.FromSeconds(10), "cannot be opened: no X server runs there");
    }

    [XvfbFact]
    public void A_running_X_server_that_refuses_this_user_is_refused_with_exit_code_4_before_the_data_folder_is_made()
    {
        using Xvfb server = Xvfb.Start();
        // The server does run here, so the failure has to come from the authority file: /dev/null
        // reads as empty and gives the app no credentials to present.
        AssertNoWindow(server.Display, authority: "/dev/null", TimeSpan.FromSeconds(10), "or it refuses this user (XAUTHORITY \"/dev/null\"");
    }

    [Fact]
    public void A_display_whose_server_takes_the_connection_and_never_answers_is_given_up_with_exit_code_4()
    {
        // A listener on an X server's TCP port (6000 + the display number) that never says a word.
        TcpListener? listener = null;
        // Tries ports 6050 to 6199 and stops at the first that can be bound. A port already in use
        // makes Start throw, and the loop moves on to the next.
        for (int n = 50; listener == null && n < 200; n++)
        {
            var candidate = new TcpListener(IPAddress.Loopback, 6000 + n);
            try
            {
                candidate.Start();
                listener = candidate;
            }
            catch (SocketException)
            {
                candidate.Dispose();
            }
        }
        Assert.NotNull(listener);
        // The listener must stay open for the whole run. Once closed, the connection would be
        // refused at once, and the case of a silent server would no longer be tested.
        try
        {
            // The system completes the connection into the listener's backlog; nobody ever reads or answers it.
            int number = ((IPEndPoint)listener!.LocalEndpoint).Port - 6000;
            // The wait for the answer is bounded at a few seconds; the rest is the app's own start, on a busy machine.
            AssertNoWindow($"127.0.0.1:{number}", authority: null, TimeSpan.FromSeconds(60), "did not answer within");
        }
        finally
        {
            listener!.Dispose();
        }
    }

    [Theory]
    [InlineData("a file under a file", "a-file/shot.png", true, "\" is a file, not a folder")]
    [InlineData("an existing folder", "shots", true, "\" is a folder")]
    [InlineData("a file under a file, in a window", "a-file/shot.png", false, "\" is a file, not a folder")]
    public void A_screenshot_file_that_cannot_be_written_is_refused_at_start_naming_the_option_and_the_path(string _, string screenshot, bool headless, string message)
    {
        // This is the existing folder that the "shots" case names as its screenshot file. It is
        // made for the other cases too, because the check at the end expects it to be there and
        // empty.
        Directory.CreateDirectory(Path.Combine(_folder, "shots"));
        string[] args = new[] { "--data", Data, "--package", Package, "--frames", "30", "--screenshot", screenshot };
        if (headless) args = args.Prepend("--headless").ToArray();

        var (code, output, took) = Run(args);

        Assert.True(code == 2, $"exit code {code}:\n{output}");
        Assert.True(took < TimeSpan.FromSeconds(10), $"refused after {took.TotalSeconds:F1} s");
        // The refusal must be the very first line of output, so anything the app prints ahead of
        // it fails the test.
        string firstLine = output.Split('\n')[0];
        Assert.StartsWith("--screenshot ", firstLine);
        // The option is given as a relative path but must be reported in full: "a-file/shot.png"
        // has to appear as that path under _folder, the working directory of the run.
        Assert.Contains(Path.Combine(_folder, screenshot), firstLine);
        Assert.Contains(message, firstLine);
        Assert.False(Directory.Exists(Data), "the refused start made its data folder");
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_folder, "a-file")));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_folder, "shots")));
    }

    [Theory]
    [InlineData("no data home", null)]
    [InlineData("a relative data home, which counts as none", "relative-data-home")]
    public void Without_an_existing_home_and_a_full_data_home_path_the_app_refuses_with_exit_code_6_and_makes_nothing(string _, string? dataHome)
    {
        string work = Path.Combine(_folder, "work");
        Directory.CreateDirectory(work);
        string home = Path.Combine(_folder, "no-such-home");
        // HOME names a folder that is never created, and the data home is either absent or
        // relative, so neither gives the app a usable place.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = dataHome };

        // No --data is passed, since that would settle the question of where to put the data. The
        // empty work folder is the working directory, so a relative data home wrongly accepted
        // would show up in it.
        var (code, output, took) = Run(new[] { "--headless", "--package", Package, "--frames", "30" }, environment, work);

        Assert.True(code == 6, $"exit code {code}:\n{output}");
        Assert.True(took < TimeSpan.FromSeconds(10), $"refused after {took.TotalSeconds:F1} s");
        Assert.Contains($"HOME \"{home}\" is not an existing folder", output);
        Assert.Contains("XDG_DATA_HOME", output);
        Assert.Contains("--data", output);
        Assert.Empty(Directory.GetFileSystemEntries(work));
        Assert.False(Directory.Exists(home));
    }

    [Theory]
    [InlineData("its settings", "settings", 5, "has no settings asset \"GameConstConfig\" (\"settings/GameConstConfig.json\")")]
    [InlineData("one settings asset", "settings/GameConstConfig.json", 5, "has no settings asset \"GameConstConfig\"")]
    [InlineData("its launch UI", "ui/UI_Load.json", 5, "has no launch UI (\"ui/UI_Load.json\")")]
    [InlineData("its metadata images", "hotcode", 5, "has no metadata image of HotUpdate.Infrastructure (\"hotcode/HotUpdate.Infrastructure.bytes\")")]
    [InlineData("one metadata image", "hotcode/Vantor_IAP.bytes", 5, "has no metadata image of Vantor_IAP (\"hotcode/Vantor_IAP.bytes\")")]
    [InlineData("the whole folder", "", 5, "\" does not exist")]
    public void A_package_without_a_part_the_launcher_cannot_start_without_is_refused_naming_it(string _, string removed, int exitCode, string message)
    {
        // Combining with an empty string gives Package itself, so the "whole folder" case deletes
        // the complete copy.
        string target = Path.Combine(Package, removed);
        // The cases name both folders and files: "settings" goes with everything in it, while
        // "settings/GameConstConfig.json" takes the File.Delete branch.
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        else File.Delete(target);

        var (code, output, took) = Run(Data, Package);

        Assert.True(code == exitCode, $"exit code {code}:\n{output}");
        Assert.True(took < TimeSpan.FromSeconds(10), $"refused after {took.TotalSeconds:F1} s");
        Assert.Contains(Package, output);
        Assert.Contains(message, output);
        Assert.False(Directory.Exists(Data), "the refused start made its data folder");
    }

    [Theory]
    [InlineData("a-file", "is a file")]
    [InlineData("a-file/data", "cannot be made: ")]
    public void A_data_folder_that_is_a_file_is_refused_naming_it(string data, string message)
    {
        // For "a-file/data" the parent is a file, so the folder cannot be created at all; for
        // "a-file" the path itself is already taken by a file.
        string path = Path.Combine(_folder, data);

        var (code, output, took) = Run(path, Package);

        Assert.True(code == 6, $"exit code {code}:\n{output}");
        Assert.True(took < TimeSpan.FromSeconds(10), $"refused after {took.TotalSeconds:F1} s");
        Assert.Contains($"The data folder \"{path}\" {message}", output);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_folder, "a-file")));
    }

    [Fact]
    public void A_package_of_a_build_without_hot_update_starts_without_metadata_images()
    {
        string settings = Path.Combine(Package, "settings", "GameConstConfig.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"isHotUpdate\": true", "\"isHotUpdate\": false", StringComparison.Ordinal));
        // Replace changes nothing when it does not find the text, for example after a change of
        // spacing in the JSON. This check catches that here, before it could surface as a puzzling
        // refusal below.
        Assert.Contains("\"isHotUpdate\": false", File.ReadAllText(settings));
        // With hot update on, the same deletion is refused with exit code 5, as the "its metadata
        // images" case above shows, so the setting is what makes the difference.
        Directory.Delete(Path.Combine(Package, "hotcode"), recursive: true);

        var (code, output, _) = Run(Data, Package);

        // The run ends by itself after its 30 frames, so 0 means that it started and also finished
        // normally.
        Assert.True(code == 0, $"exit code {code}:\n{output}");
    }

    private static void CopyTree(string from, string to)
    {
        // Goes through files alone, at all depths, so an empty folder in the source is not copied.
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path below the source is kept: "ui/UI_Load.json" under from lands at
            // "ui/UI_Load.json" under to.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            // Does nothing when the folder exists, so it can run for each file. File.Copy does not
            // create folders and would fail without it.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
