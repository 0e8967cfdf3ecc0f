/*
 * Times three ways of raising an event, each on its own event object so that listeners and waits
 * do not mix. Setup registers the listeners once, and they add to one shared sum that the listener
 * benchmarks return.
 */
using System;
using BenchmarkDotNet.Attributes;
using Vantor.Utils.EventTask;
using EventBus = Vantor.Utils.Event.Event;

namespace Bench.Utils;

/// <summary>Raising the awaitable events and the keyed bus: listeners only, and with a wait resumed per raise.</summary>
[MemoryDiagnoser]
public class EventRaiseBenchmark
{
    private readonly Event<int> _event = new();
    private readonly Event<int> _waited = new();
    private readonly EventBus _bus = new();
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        _event.AddListener((int x) => _sum += x);
        _event.AddListener(() => _sum++);
        // One listener per key: raising key 2 with 3 runs one of the four and adds 3.
        for (int key = 0; key < 4; key++) _bus.AddObjectListener(key, this, arg => _sum += (int)arg!);
    }

    [Benchmark(Description = "typed event, two listeners, no waits")]
    public int RaiseListeners()
    {
        _event.Call(1);
        return _sum;
    }

    [Benchmark(Description = "typed event, one owner wait begun and resumed")]
    public bool RaiseWithWait()
    {
        // The wait must begin before the call, which is what completes it.
        System.Threading.Tasks.Task<int> wait = _waited.Task(this);
        _waited.Call(2);
        return wait.IsCompleted;
    }

    [Benchmark(Description = "bus raise of one key")]
    public int BusCall()
    {
        _bus.Call(2, 3);
        return _sum;
    }
}
