using System.Diagnostics;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Timing;

namespace Addressable.Tests.Fixtures;

/// <summary>A fresh headless host on a manual clock with a temp data folder, removed afterwards.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "addressable-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        var app = new AppSettings
        {
            PersistentDataPath = Path.Combine(DataPath, "persistent"),
            PackagePath = Path.Combine(DataPath, "package"),
        };
        Directory.CreateDirectory(app.PackagePath);
        Host = new EngineHost(new EngineOptions { Clock = Clock, App = app });
        // Frames here run as fast as they go, so the clock runs far ahead of the downloads they wait on (and of the
        // answers the tests hold back); the low-speed rule, measured on it, gets a window out of their reach.
        Platform.Web.LowSpeedLimits.Use(Host, new Platform.Web.LowSpeedLimits { LowSpeedTime = TimeSpan.FromDays(365) });
    }

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public string DataPath { get; }
    public string Package => Host.App.PackagePath;

    /// <summary>Moves the clock by one frame and runs it.</summary>
    public void Step()
    {
        Clock.Advance(1.0 / 60);
        Host.RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. Bundle reads and downloads run on the thread pool and land in
    /// a later frame, so this may take a little real time; it is bounded by real time alone: frames cost next to
    /// nothing, so a count of them would run out in a fraction of a second while a busy machine's pool thread works.
    /// </summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException(what + " did not finish.");
            Step();
            if (!done()) Thread.Yield();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
