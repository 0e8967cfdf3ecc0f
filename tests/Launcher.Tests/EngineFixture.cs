using Pelko;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Timing;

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

    public void Dispose()
    {
        Host.Dispose();
        LauncherState.Reset();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
