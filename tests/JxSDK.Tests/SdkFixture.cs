using Game.JxSDK;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Logging;
using Platform.Engine.Timing;
using Platform.JavaBridge.AdsSdk;

namespace JxSDK.Tests;

/// <summary>
/// A fresh headless host on a manual clock with the ads SDK stand-in installed, and the bridge's process-wide state
/// forgotten, as in a newly started app. The SDK's delays run on the same manual clock.
/// </summary>
public sealed class SdkFixture : IDisposable
{
    public SdkFixture(HostPlatform platform = HostPlatform.Android, AdsSdkSettings? sdk = null, bool debugBuild = false)
    {
        ResetProcessState();
        DataPath = Path.Combine(Path.GetTempPath(), "jxsdk-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(DataPath, "package"));
        var app = new AppSettings
        {
            Platform = platform,
            IsDebugBuild = debugBuild,
            PersistentDataPath = Path.Combine(DataPath, "persistent"),
            PackagePath = Path.Combine(DataPath, "package"),
        };
        Host = new EngineHost(new EngineOptions { Clock = Clock, App = app });
        sdk ??= new AdsSdkSettings();
        sdk.Clock = Clock;
        Sdk = AdsSdkStandIn.Install(sdk);
    }

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public AdsSdkStandIn Sdk { get; }
    public string DataPath { get; }
    public EngineLog Log => Host.Log;

    /// <summary>Moves the clock one frame and runs the frame.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Host.RunFrame();
    }

    /// <summary>Moves the clock, lets the SDK report everything due by then from its thread, then runs one frame.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(seconds);
        Sdk.WaitIdle();
        Host.RunFrame();
    }

    /// <summary>Has the SDK report <paramref name="callbacks"/> from its thread, then runs one frame.</summary>
    public void Fire(params AdCallback[] callbacks)
    {
        Sdk.Fire(callbacks);
        Sdk.WaitIdle();
        Host.RunFrame();
    }

    /// <summary>Log lines written since the last call, of one level or all.</summary>
    public string[] TakeLog(LogLevel? level = null)
    {
        var lines = Log.Messages(level).ToArray();
        Log.Clear();
        return lines;
    }

    public void Dispose()
    {
        Sdk.Dispose();
        Host.Dispose();
        ResetProcessState();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }

    private static void ResetProcessState()
    {
        JxAdsAndroidBridge.ResetProcessState();
        JxAdsMainThreadDispatcher.ResetProcessState();
        JxAdsManager.ResetProcessState();
        PlatformJXAdapterExample.JXBridge = null;
    }
}
