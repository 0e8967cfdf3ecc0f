using System.Threading;
using Microsoft.Extensions.Time.Testing;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Timing;
using Vantor.Utils;

namespace Utils.Tests;

/// <summary>
/// A fresh headless host on a manual clock with a temp data folder, and a manual wall-clock timer behind the
/// library's millisecond delays; both are put back afterwards.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    private readonly TimeProvider _previousTimer;

    public EngineFixture(AppSettings? app = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "utils-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        app ??= new AppSettings();
        app.PersistentDataPath ??= Path.Combine(DataPath, "persistent");
        app.PackagePath ??= Path.Combine(DataPath, "package");
        Host = new EngineHost(new EngineOptions { Clock = Clock, App = app });
        _previousTimer = TimerDelays.Provider;
        TimerDelays.Provider = Timer;
        // The frame helpers run frames as fast as they go, moving the clock and the timer far ahead of the downloads
        // they wait on; the low-speed rule, measured on them, gets a window out of their reach (its tests set it).
        Platform.Web.LowSpeedLimits.Use(Host, new Platform.Web.LowSpeedLimits { LowSpeedTime = TimeSpan.FromDays(365) });
    }

    public ManualClock Clock { get; } = new();
    public FakeTimeProvider Timer { get; } = new();
    public EngineHost Host { get; }
    public string DataPath { get; }

    /// <summary>Moves the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Host.RunFrame();
    }

    /// <summary>
    /// Moves the wall-clock timer on a worker thread, as the system timer fires on one, so that what it completes
    /// has to come back through the main-thread context.
    /// </summary>
    public void AdvanceTimerOffThread(TimeSpan by)
    {
        var worker = new Thread(() => Timer.Advance(by));
        worker.Start();
        worker.Join();
    }

    public void Dispose()
    {
        TimerDelays.Provider = _previousTimer;
        Host.Dispose();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
