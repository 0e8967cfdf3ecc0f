using System.Threading;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Timing;
using Vantor.IAP;

namespace IAP.Tests;

/// <summary>
/// A fresh headless host on a manual clock with a temp data folder (removed afterwards), the purchase events without
/// listeners and the purchase log off.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "iap-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        var app = new AppSettings
        {
            PersistentDataPath = Path.Combine(DataPath, "persistent"),
            PackagePath = Path.Combine(DataPath, "package"),
        };
        ResetEvents();
        IAP_Log.IsLog = false;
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

    /// <summary>
    /// Runs frames of <paramref name="seconds"/> until <paramref name="done"/> holds. Between frames it waits (briefly)
    /// for transfers that land on the main thread, so a frame is not spent before a reply could arrive.
    /// Bounded in frames and in real time.
    /// </summary>
    public void Pump(Func<bool> done, double seconds = 0.1, int maxFrames = 2000, int spinMilliseconds = 15)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        for (int i = 0; i < maxFrames && !done() && DateTime.UtcNow < deadline; i++)
        {
            if (Host.Context.Pending == 0)
                SpinWait.SpinUntil(() => Host.Context.Pending > 0 || done(), TimeSpan.FromMilliseconds(spinMilliseconds));
            Step(seconds);
        }
        Assert.True(done(), "the awaited work did not finish");
    }

    /// <summary>
    /// Runs frames of <paramref name="seconds"/> until the game time reaches <paramref name="time"/>. While
    /// <paramref name="hold"/> answers true (an exchange is under way) frames run without moving the clock and wait for
    /// the reply, so game time never depends on how fast the loopback answers.
    /// </summary>
    public void PumpTo(double time, double seconds = 0.5, Func<bool>? hold = null)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Host.Time.Time < time - 1e-9 && DateTime.UtcNow < deadline)
        {
            if (hold != null && hold())
            {
                if (Host.Context.Pending == 0) SpinWait.SpinUntil(() => Host.Context.Pending > 0, TimeSpan.FromMilliseconds(15));
                Step(0);
            }
            else Step(seconds);
        }
        Assert.True(Host.Time.Time >= time - 1e-9, "the game time was not reached in time");
    }

    /// <summary>Every purchase event back to no listeners.</summary>
    public static void ResetEvents()
    {
        IAP_Event.Clear();
        IAP_Event.PollingLoadShoppingList.Clear();
        IAP_Event.RestoreBuyProduct.Clear();
        IAP_Event.RestoreBuyProductEnd.Clear();
        IAP_Event.CheckUnFinishOrderAndRestoreBuyProduct.Clear();
        IAP_Event.CheckUnFinishOrderAndRestoreBuyProductEnd.Clear();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetEvents();
        IAP_Log.IsLog = false;
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
