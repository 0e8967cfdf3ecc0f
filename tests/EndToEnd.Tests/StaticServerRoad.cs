using System.Diagnostics;
using System.Text.Json;
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>
/// The road a user takes from the README: the built packer writes the demo game (both content versions) into a temp
/// folder, nginx serves its CDN tree, and the app runs against it with <c>--cdn</c> and <c>--package</c>.
/// </summary>
public sealed class StaticServerRoad : IDisposable
{
    /// <summary>The hot-update root of the packed tree; its version marker names folder "2".</summary>
    public const string Root = "google/prod/1.0.0/";

    public StaticServerRoad()
    {
        Folder = Path.Combine(Path.GetTempPath(), "e2e-road-" + Guid.NewGuid().ToString("N"));
        Cdn = Path.Combine(Folder, "cdn");
        Package = Path.Combine(Folder, "package");
        PackerOutput = Pack(Cdn, Package);
        Server = Nginx.Start(Cdn);
    }

    public string Folder { get; }
    public string Cdn { get; }
    public string Package { get; }
    /// <summary>What the packer printed.</summary>
    public string PackerOutput { get; }
    public Nginx Server { get; }

    /// <summary>The file <paramref name="relativePath"/> under the hot-update root of the CDN tree.</summary>
    public string CdnFile(string relativePath) => Path.Combine(Cdn, Root, relativePath);

    /// <summary>The hash the update list of <paramref name="version"/> gives <paramref name="fileName"/>.</summary>
    public string ListedHash(string version, string fileName)
    {
        using var list = JsonDocument.Parse(File.ReadAllText(CdnFile(version + "/updateList.json")));
        return list.RootElement.GetProperty("list").EnumerateArray()
            .Single(e => e.GetProperty("fileName").GetString() == fileName).GetProperty("hash").GetString()!;
    }

    /// <summary>A new data folder inside this road's folder.</summary>
    public string NewDataFolder(string name) => Path.Combine(Folder, name);

    /// <summary>Starts the app headless against nginx and the packed package, with <paramref name="extra"/> options.</summary>
    public AppRun Run(string dataPath, params string[] extra) =>
        AppRun.Start(new[] { "--headless", "--cdn", Server.BaseUrl, "--package", Package, "--data", dataPath }.Concat(extra), withDisplay: false, Folder);

    // The README's packer command, run as its own process from the packer's build output.
    private static string Pack(string cdn, string package)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[]
                 {
                     "exec", Path.Combine(RepoBuild.Output("content/Packer"), "Packer.dll"), "--cdn", cdn, "--package", package,
                     "--module", Path.Combine(RepoBuild.Output("content/DemoGame"), "DemoGame.dll"), "--revisions", "2",
                 })
            start.ArgumentList.Add(a);
        using var temp = new TempFolder("e2e-packer-");
        temp.GiveTo(start);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            throw new TimeoutException("The packer did not finish within a minute.");
        }
        process.WaitForExit();
        string text = output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult();
        if (process.ExitCode != 0) throw new InvalidOperationException($"The packer exited with {process.ExitCode}:\n{text}");
        return text;
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
