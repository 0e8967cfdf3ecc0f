using System.Collections;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.Engine.Objects;
using Platform.Engine.Routines;
using Platform.Engine.Timing;
using Platform.Tasks;

namespace Bench.Engine;

/// <summary>
/// Cost of one frame of the engine host: an empty frame against frames that carry 10,000 idle routines (yielding
/// every frame, or waiting on a condition that never holds) or 10,000 pending frame-task delays.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Count = 10_000;

    private readonly ManualClock _clock = new();
    private EngineHost _host = null!;
    private CancellationTokenSource? _delays;

    /// <summary>What the frame carries.</summary>
    [Params("empty", "routines yielding", "routines waiting", "task delays")]
    public string Load { get; set; } = "empty";

    private sealed class Holder : Behaviour { }

    /// <summary>Builds a host and the idle work.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions { Clock = _clock });
        var holder = SceneObject.Create("holder").AddComponent<Holder>();
        switch (Load)
        {
            case "routines yielding":
                for (int i = 0; i < Count; i++) holder.StartRoutine(Yielding());
                break;
            case "routines waiting":
                for (int i = 0; i < Count; i++) holder.StartRoutine(Waiting());
                break;
            case "task delays":
                _delays = new CancellationTokenSource();
                for (int i = 0; i < Count; i++) FrameTasks.Delay(int.MaxValue, cancellationToken: _delays.Token).Forget();
                break;
        }
        _host.RunFrame();
    }

    private static IEnumerator Yielding()
    {
        while (true) yield return null;
    }

    private static IEnumerator Waiting()
    {
        yield return new WaitUntil(static () => false);
    }

    /// <summary>One frame of 1/60 s.</summary>
    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1.0 / 60);
        _host.RunFrame();
    }

    /// <summary>Releases the host.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _delays?.Cancel();
        _host.Dispose();
    }
}
