using BenchmarkDotNet.Attributes;
using Pelko;
using Platform.Engine;
using Platform.Engine.Timing;

namespace Bench.Launcher;

/// <summary>
/// One scheduler tick that runs a batch of pooled action requests (queued, started, delivered and returned to the
/// pool), with the frame budget off so the whole batch runs; the pool should make the steady state allocation-free
/// apart from the queue's own bookkeeping.
/// </summary>
[MemoryDiagnoser]
public class SchedulerBenchmark
{
    private readonly ManualClock _clock = new();
    private readonly System.Action _action = static () => { };
    private EngineHost _host = null!;

    /// <summary>Action requests per tick.</summary>
    [Params(10, 1000)]
    public int Batch { get; set; }

    /// <summary>Builds a host; the pool is warmed by a first batch.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions { Clock = _clock });
        Scheduler.Autoslicing = false;
        Scheduler.MaxRequests = 0;
        CallAndTick();
    }

    /// <summary>Queues the batch and runs one tick.</summary>
    [Benchmark]
    public void CallAndTick()
    {
        for (int i = 0; i < Batch; i++) ActionRequest.CallAsync(_action);
        Scheduler.Tick();
    }

    /// <summary>Disposes the host.</summary>
    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
