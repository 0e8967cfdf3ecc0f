using Pelko;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Timing;

using System.Threading;

namespace Launcher.Tests;

/// <summary>
/// A fresh headless host on a manual clock with temp package and data folders (removed afterwards), and the
/// launcher's class-level state back at its start values.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(AppSettings? app = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "launcher-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        app ??= new AppSettings();
        app.PersistentDataPath ??= Path.Combine(DataPath, "persistent");
        app.PackagePath ??= Path.Combine(DataPath, "package");
        Directory.CreateDirectory(app.PackagePath);
        LauncherState.Reset();
        Host = new EngineHost(new EngineOptions { Clock = Clock, App = app });
    }

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public string DataPath { get; }
    public string PackagePath => Host.App.PackagePath;
    public string PersistentPath => Host.App.PersistentDataPath;

    /// <summary>Moves the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Host.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 600, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step(seconds);
        return done();
    }

    /// <summary>Writes a file into the app package.</summary>
    public string WritePackageFile(string relativePath, string text)
    {
        string path = Path.Combine(PackagePath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Ships the launcher's UI packages, as the build copies them beside the tests.</summary>
    public void ShipUiPackages()
    {
        string target = Path.Combine(PackagePath, "ui");
        Directory.CreateDirectory(target);
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "package", "ui"), "*.json"))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>Ships the settings asset <paramref name="name"/> with <paramref name="json"/>.</summary>
    public void WriteSettings(string name, string json) => WritePackageFile("settings/" + name + ".json", json);

    /// <summary>Ships "GameConstConfig" with the given switches.</summary>
    public void WriteGameConst(bool isDev = false, string version = "1.0.0", bool isHotUpdate = true) =>
        WriteSettings("GameConstConfig", $"{{ \"IsDev\": {(isDev ? "true" : "false")}, \"Version\": \"{version}\", \"isHotUpdate\": {(isHotUpdate ? "true" : "false")} }}");

    /// <summary>Ships "EndpointConfig" with the given CDN bases and analytics endpoint.</summary>
    public void WriteEndpoints(string defaultBase, IReadOnlyList<string> routes, string analyticsUrl = "http://127.0.0.1:9/")
    {
        string bases = string.Join(", ", routes.Select(r => "\"" + r + "\""));
        WriteSettings("EndpointConfig", $$"""
            { "defaultCdnBase": "{{defaultBase}}", "jxCdnBases": [ {{bases}} ],
              "analyticsAppId1": "{{AppId1}}", "analyticsAppId2": "{{new string('b', 32)}}",
              "analyticsServerUrl": "{{analyticsUrl}}", "jxAnalyticsAppId": "{{JxAppId}}", "jxAnalyticsUrl": "{{analyticsUrl}}" }
            """);
    }

    public static readonly string AppId1 = new('a', 32);
    public static readonly string JxAppId = new('c', 32);

    public void Dispose()
    {
        Host.Dispose();
        LauncherState.Reset();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Frame stepping for work that finishes on the thread pool and lands on the main thread.</summary>
public static class EngineFixtureExtensions
{
    /// <summary>
    /// Runs frames without moving the clock until <paramref name="done"/> holds, waiting between frames for work
    /// posted to the main thread. On a clock that stands still more frames change nothing, so the wait is bounded by
    /// a generous wall-clock limit (a busy machine stretches loopback answers), not by a frame count, which work
    /// posted every frame would use up early; <paramref name="maxFrames"/> bounds the frames as well when given.
    /// </summary>
    public static void PumpUntil(this EngineFixture engine, Func<bool> done, int maxFrames = int.MaxValue)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        for (int i = 0; i < maxFrames && !done() && DateTime.UtcNow < deadline; i++)
        {
            SpinWait.SpinUntil(() => engine.Host.Context.Pending > 0 || done(), TimeSpan.FromMilliseconds(50));
            engine.Step(0);
        }
        Assert.True(done(), "The awaited work did not finish.");
    }
}
