/*
 * Starts the built app through AppProcess.Run for each case and judges it from outside: by exit
 * code, by the text on its two output streams and by the files it leaves. Every case runs against
 * a temp folder made in the constructor and deleted in Dispose; xUnit builds a new instance per
 * case, so no case sees another's files. Relative paths on the tested command lines, such as data
 * or shots/out.png, are looked up under that folder afterwards.
 */
using System.Buffers.Binary;

namespace App.Tests;

public sealed class AppCommandLineTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-tests-" + Guid.NewGuid().ToString("N"));

    public AppCommandLineTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that can't be removed because of an I/O error is left behind, so cleanup
        // doesn't turn a passed test into a failed one. Other exception types still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_window_run_of_120_frames_writes_a_png_of_the_last_frame()
    {
        // The test never creates the shots folder, so the run also has to make the missing parent
        // of the screenshot path.
        var result = AppProcess.Run(new[] { "--frames", "120", "--screenshot", "shots/out.png", "--data", "data" }, withDisplay: true, _folder, folder: AppProcess.BuiltApp);
        Assert.True(result.ExitCode == 0, result.Errors);
        byte[] png = File.ReadAllBytes(Path.Combine(_folder, "shots", "out.png"));
        Assert.Equal(0x89504E47u, BinaryPrimitives.ReadUInt32BigEndian(png));
        // A PNG opens with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
        // type, so the width starts at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal((1280u, 720u), (BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20))));
        // With --data given, nothing may land in the user's own data location.
        Assert.Empty(result.UserDataEntries);
    }

    [Fact]
    public void Help_lists_the_options_on_standard_output_and_makes_nothing()
    {
        var result = AppProcess.Run(new[] { "--help" }, withDisplay: false, _folder, folder: AppProcess.BuiltApp);
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains(AppOptions.Usage, result.Output);
        // The whole listing is compared, so a log or data folder made by --help would fail here.
        Assert.Equal(new[] { "user-data-home" }, Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("--help", "Standard output is closed, so the options go to standard error.")]
    [InlineData("--headless --frames 10 --data data", "Engine log: writing to the console failed, so its lines are dropped until it writes again: standard output is closed.")]
    public void A_closed_standard_output_is_reported_as_closed(string args, string report)
    {
        var result = AppProcess.Run(args.Split(' '), withDisplay: false, _folder, folder: AppProcess.BuiltApp, closedOutput: true);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        Assert.Contains(report, result.Errors);
        // The report has to name the closed stream; the general access message would send a reader
        // looking for a permission problem.
        Assert.DoesNotContain("Access to the path is denied", result.Errors);
        // Help has only standard error left to print to, while a normal run must still fill its
        // log file although the console is gone.
        if (args == "--help") Assert.Contains(AppOptions.Usage, result.Errors);
        else Assert.Contains("[App]", File.ReadAllText(Path.Combine(_folder, "data", "app", "app.log")));
        Assert.Empty(result.UserDataEntries);
    }

    [Theory]
    [InlineData("--bogus", 2)]
    [InlineData("--headless --frames 10 --data notes.txt", 6)]
    [InlineData("--headless --frames 10 --data data", 0)]
    public void A_closed_standard_error_still_ends_with_the_exit_code_the_run_earned(string args, int exitCode)
    {
        // Written for each case, but used only by the one that passes it as --data: a file where a
        // folder is needed ends with 6.
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "a file, not a folder");
        var result = AppProcess.Run(args.Split(' '), withDisplay: false, _folder, folder: AppProcess.BuiltApp, closedErrors: true);
        Assert.Equal(exitCode, result.ExitCode);
        Assert.Empty(result.UserDataEntries);
    }

    /// <summary>
    /// The first value only labels the case in the test list. Arguments are split at single spaces,
    /// so no value here can contain one. The number cases probe both ends of the range: 0 is too
    /// low, 99999999999 exceeds the largest int, and 1e300 is a valid double that only the upper
    /// limit rejects.
    /// </summary>
    [Theory]
    [InlineData("headless frames end with 0", "--headless --frames 10 --data data", false, 0, "")]
    [InlineData("still running at the time-out ends with 3", "--headless --timeout 0.3 --data data", false, 3, "Still running after 0.3 s")]
    [InlineData("no display without --headless is refused", "--frames 10", false, 4, "DISPLAY is not set")]
    [InlineData("an unknown option is a usage error", "--frobnicate", false, 2, "Unknown option --frobnicate")]
    [InlineData("a frame count that is not a number is a usage error", "--frames ten", false, 2, "--frames")]
    [InlineData("a frame count of letters names the option and the value", "--headless --frames abc", false, 2, "--frames needs a number above 0 (a whole number up to 2147483647), not \"abc\"")]
    [InlineData("a frame count past the largest names the option", "--headless --frames 99999999999", false, 2, "--frames needs a number above 0")]
    [InlineData("a zero frame count is a usage error", "--headless --frames 0", false, 2, "--frames needs a number above 0")]
    [InlineData("a time-out of letters names the option", "--headless --timeout abc", false, 2, "--timeout needs a number above 0")]
    [InlineData("a time-out past what its watchdog can count names the option", "--headless --timeout 1e300", false, 2, "--timeout needs a number above 0 (seconds, at most 4000000)")]
    [InlineData("a CDN route that is no URL names the option", "--headless --cdn-routes http://a/,b,http://c/", false, 2, "--cdn-routes needs an http or https base URL, not \"b\"")]
    [InlineData("a package folder that does not exist is refused", "--headless --frames 10 --package no-package", false, 5, "/no-package\" does not exist")]
    public void Exit_codes_follow_the_command_line(string _, string args, bool withDisplay, int expectedCode, string expectedError)
    {
        var result = AppProcess.Run(args.Split(' '), withDisplay, _folder, folder: AppProcess.BuiltApp);
        // The app's own error text goes into the failure message, since a bare code mismatch
        // wouldn't show why the run ended.
        Assert.True(expectedCode == result.ExitCode, $"exit {result.ExitCode}: {result.Errors}");
        Assert.Contains(expectedError, result.Errors);
        // A usage error says what is wrong first, above the list of options.
        if (expectedCode == AppRunner.ExitUsage) Assert.Contains(expectedError, result.Errors.Split('\n')[0]);
        Assert.Empty(result.UserDataEntries);
    }
}
