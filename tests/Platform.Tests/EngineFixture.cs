using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Timing;

namespace Platform.Tests;

/// <summary>A fresh headless host on a manual clock with a temp data folder, removed afterwards.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(AppSettings? app = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        app ??= new AppSettings();
        app.PersistentDataPath ??= Path.Combine(DataPath, "persistent");
        app.PackagePath ??= Path.Combine(DataPath, "package");
        Host = new EngineHost(new EngineOptions { Clock = Clock, App = app });
    }

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public string DataPath { get; }

    /// <summary>Moves the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Host.RunFrame();
    }

    /// <summary>Runs frames of <paramref name="seconds"/> until <paramref name="done"/> holds or <paramref name="limit"/> frames ran; returns whether it holds.</summary>
    public bool RunUntil(Func<bool> done, int limit, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < limit && !done(); i++) Step(seconds);
        return done();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
