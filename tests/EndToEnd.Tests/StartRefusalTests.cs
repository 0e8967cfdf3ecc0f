using System.Diagnostics;
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>A new user's mistakes are refused at start, naming the path, before anything is made or written.</summary>
public sealed class StartRefusalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "e2e-refusal-" + Guid.NewGuid().ToString("N"));
    private readonly string _app = RepoBuild.Output("app");

    public StartRefusalTests()
    {
        CopyTree(Path.Combine(_app, "package"), Package);
        File.WriteAllText(Path.Combine(_folder, "a-file"), "not a folder");
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Package => Path.Combine(_folder, "package");
    private string Data => Path.Combine(_folder, "data");

    private (int Code, string Output, TimeSpan Took) Run(string data, string package)
    {
        var watch = Stopwatch.StartNew();
        using AppRun run = AppRun.Start(new[] { "--headless", "--data", data, "--package", package, "--frames", "30" }, withDisplay: false, _folder, _app);
        int code = run.WaitForExit();
        return (code, run.Output, watch.Elapsed);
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
        string target = Path.Combine(Package, removed);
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
        Assert.Contains("\"isHotUpdate\": false", File.ReadAllText(settings));
        Directory.Delete(Path.Combine(Package, "hotcode"), recursive: true);

        var (code, output, _) = Run(Data, Package);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
