using System;
using BenchmarkDotNet.Attributes;
using Game.JxSDK;
using Platform.Engine;
using Platform.Engine.Timing;

namespace Bench.JxSDK;

/// <summary>
/// The ads dispatcher's per-frame drain: a frame with nothing queued must not allocate; a frame with SDK callbacks
/// allocates the one array their copy needs.
/// </summary>
[MemoryDiagnoser]
public class AdsDispatcherBenchmark
{
    private EngineHost _host = null!;
    private JxAdsMainThreadDispatcher _dispatcher = null!;
    private readonly Action _callback = static () => { };

    /// <summary>A host on a manual clock with a live dispatcher.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions { Clock = new ManualClock() });
        JxAdsMainThreadDispatcher.Initialize();
        _dispatcher = JxAdsMainThreadDispatcher.Instance!;
    }

    /// <summary>Releases the host.</summary>
    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A frame's drain with an empty queue.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyDrain() => _dispatcher.Drain();

    /// <summary>Three callbacks queued between frames, then the drain.</summary>
    [Benchmark]
    public void ThreeCallbacksThenDrain()
    {
        JxAdsMainThreadDispatcher.Enqueue(_callback);
        JxAdsMainThreadDispatcher.Enqueue(_callback);
        JxAdsMainThreadDispatcher.Enqueue(_callback);
        _dispatcher.Drain();
    }
}
