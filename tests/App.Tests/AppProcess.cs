using System.Diagnostics;
using Tests.Shared;

namespace App.Tests;

/// <summary>Runs the built app (or another program built beside it) as a child process and collects its exit code and output.</summary>
public static class AppProcess
{
    /// <summary>The app's own build output: App.dll beside the complete app package and CDN tree its build packs.</summary>
    public static string BuiltApp { get; } = RepoBuild.Output("app");

    /// <summary>
    /// How the run ended. <paramref name="UserDataEntries"/> lists what the child left in the data home it was given
    /// (XDG_DATA_HOME, an empty folder of the test's own): anything there would have gone to the user's data folder.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, string Errors, string[] UserDataEntries);

    /// <summary>
    /// Runs <paramref name="assembly"/> of <paramref name="folder"/> (this test's output folder when null) to its end.
    /// Unless <paramref name="readOutput"/>, standard output is a pipe that nobody reads, which takes nothing once
    /// full (the result's output is then empty). With <paramref name="closedOutput"/> the child starts with its
    /// standard output closed, as a shell's <c>&gt;&amp;-</c> leaves it; with <paramref name="closedErrors"/> its standard
    /// error, as <c>2&gt;&amp;-</c> does.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool withDisplay, string workingDirectory, string assembly = "App.dll",
        string? folder = null, bool readOutput = true, bool closedOutput = false, bool closedErrors = false)
    {
        string app = Path.Combine(folder ?? AppContext.BaseDirectory, assembly);
        string dataHome = Path.Combine(workingDirectory, "user-data-home");
        Directory.CreateDirectory(dataHome);
        bool closing = closedOutput || closedErrors;
        var start = new ProcessStartInfo(closing ? "/bin/sh" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        if (closing)
        {
            string closes = (closedOutput ? " >&-" : "") + (closedErrors ? " 2>&-" : "");
            foreach (string a in new[] { "-c", "exec \"$@\"" + closes, "sh", "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(app);
        foreach (string a in args) start.ArgumentList.Add(a);
        if (!withDisplay) start.Environment.Remove("DISPLAY");
        start.Environment["XDG_DATA_HOME"] = dataHome;
        using var temp = new TempFolder("app-tests-run-");
        temp.GiveTo(start);
        using var process = Process.Start(start)!;
        var output = readOutput ? process.StandardOutput.ReadToEndAsync() : System.Threading.Tasks.Task.FromResult("");
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            throw new TimeoutException("The app did not exit within two minutes.");
        }
        process.WaitForExit();
        string[] left = Directory.EnumerateFileSystemEntries(dataHome, "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(dataHome, e)).ToArray();
        return new Result(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult(), left);
    }
}
