using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs the built app (or another program built beside it) as a child process and collects its exit code and output.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>
    /// Runs <paramref name="assembly"/> with <paramref name="args"/>. Unless <paramref name="readOutput"/>, standard
    /// output is a pipe that nobody reads, which takes nothing once full (the result's output is then empty).
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool withDisplay, string workingDirectory, string assembly = "App.dll", bool readOutput = true)
    {
        string app = Path.Combine(AppContext.BaseDirectory, assembly);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(app);
        foreach (string a in args) start.ArgumentList.Add(a);
        if (!withDisplay) start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var output = readOutput ? process.StandardOutput.ReadToEndAsync() : System.Threading.Tasks.Task.FromResult("");
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The app did not exit within two minutes.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }
}
