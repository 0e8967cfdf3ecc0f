using System.Threading;
using System.Diagnostics;
using Platform.Assets;

namespace Platform.Tests.Assets;

/// <summary>An engine host with a package folder and helpers that step frames until an operation ends.</summary>
internal sealed class AssetFixture : IDisposable
{
    public AssetFixture()
    {
        Engine = new EngineFixture();
        // Frames here run as fast as they go, so the engine's clock runs far ahead of the transfers they wait on;
        // the low-speed rule, measured on that clock, gets a window out of their reach (its own tests set it).
        Platform.Web.LowSpeedLimits.Use(Engine.Host, new Platform.Web.LowSpeedLimits { LowSpeedTime = TimeSpan.FromDays(365) });
        Directory.CreateDirectory(Package);
    }

    public EngineFixture Engine { get; }
    public string Package => Engine.Host.App.PackagePath;
    public string Persistent => Engine.Host.App.PersistentDataPath;
    public string AppFiles => Engine.Host.App.AppFilesPath;
    public AssetRuntime Assets => AssetSystem.Runtime;

    /// <summary>Runs frames until <paramref name="done"/> holds; pool work (file reads, HTTP) may take a little real time.</summary>
    public void StepUntil(Func<bool> done, string what = "the operation")
    {
        var watch = Stopwatch.StartNew();
        // Bounded by real time only: frames are cheap, so a count would run out while a pool thread is still busy.
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"{what} did not finish.");
            Engine.Step();
            if (!done()) Thread.Yield();
        }
    }

    public T Finish<T>(AssetHandle<T> handle)
    {
        StepUntil(() => handle.IsDone, handle.DebugName);
        Assert.True(handle.Status == AssetStatus.Succeeded, $"{handle.DebugName}: {handle.OperationException}");
        return handle.Result!;
    }

    public Exception Fail<T>(AssetHandle<T> handle)
    {
        StepUntil(() => handle.IsDone, handle.DebugName);
        Assert.Equal(AssetStatus.Failed, handle.Status);
        return handle.OperationException!;
    }

    public void Dispose() => Engine.Dispose();
}
