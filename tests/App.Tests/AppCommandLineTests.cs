/*
 * Runs the built app as a child process and checks what a caller sees: the exit code, the error
 * text and the screenshot file. Every test has its own working folder, so relative paths such as
 * "data" and "shots/out.png" land there and are deleted with it.
 */
using System.Buffers.Binary;

namespace App.Tests;

public sealed class AppCommandLineTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is the child's working directory, so it has to exist before the process starts.
    /// </summary>
    public AppCommandLineTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_window_run_of_120_frames_writes_a_png_of_the_last_frame()
    {
        var result = AppProcess.Run(new[] { "--frames", "120", "--screenshot", "shots/out.png", "--data", "data" }, withDisplay: true, _folder);
        Assert.True(result.ExitCode == 0, result.Errors);
        byte[] png = File.ReadAllBytes(Path.Combine(_folder, "shots", "out.png"));
        // A PNG begins with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, which puts the width at offset 16 and the height at offset 20, both big-endian.
        Assert.Equal(0x89504E47u, BinaryPrimitives.ReadUInt32BigEndian(png));
        Assert.Equal((1280u, 720u), (BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20))));
    }

    /// <summary>
    /// The first value only labels the case. The arguments are split at single spaces, so no
    /// argument in these rows may contain one.
    /// </summary>
    [Theory]
    [InlineData("headless frames end with 0", "--headless --frames 10", false, 0, "")]
    [InlineData("still running at the time-out ends with 3", "--headless --timeout 0.3", false, 3, "Still running after 0.3 s")]
    [InlineData("no display without --headless is refused", "--frames 10", false, 4, "DISPLAY is not set")]
    [InlineData("an unknown option is a usage error", "--frobnicate", false, 2, "Unknown option --frobnicate")]
    [InlineData("a frame count that is not a number is a usage error", "--frames ten", false, 2, "--frames")]
    [InlineData("a zero frame count is a usage error", "--headless --frames 0", false, 2, "--frames needs a number above 0")]
    [InlineData("a package without the launch UI is refused", "--headless --frames 10 --package no-package", false, 5, "has no launch UI (\"ui/UI_Load.json\")")]
    public void Exit_codes_follow_the_command_line(string _, string args, bool withDisplay, int expectedCode, string expectedError)
    {
        var result = AppProcess.Run(args.Split(' '), withDisplay, _folder);
        Assert.True(expectedCode == result.ExitCode, $"exit {result.ExitCode}: {result.Errors}");
        Assert.Contains(expectedError, result.Errors);
    }
}
