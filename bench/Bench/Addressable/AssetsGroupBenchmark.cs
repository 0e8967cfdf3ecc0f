using System;
using System.Linq;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Platform.Assets;
using Platform.Engine.Objects;
using Vantor.Addressable;

namespace Bench.Addressable;

/// <summary>
/// Cost of reading registered assets back from a group of 1,000 addresses: a typed lookup, a lookup by type value,
/// the load of a registered address (which must not touch the asset system) and a batch of 100 registered addresses.
/// </summary>
[MemoryDiagnoser]
public class AssetsGroupBenchmark
{
    private const int Count = 1000;

    private TextLabelWorld _world = null!;
    private AssetsGroup _group = null!;
    private string[] _batch = null!;

    /// <summary>Writes a catalogue of 1,000 texts and loads them all into the group.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _world = new TextLabelWorld(Count);
        _group = new AssetsGroup();
        var load = _group.LoadLabelTask<TextAsset>("all");
        StepUntil(() => load.IsCompleted);
        if (!load.IsCompletedSuccessfully || !_group.HasLoad("t999")) throw new InvalidOperationException("The texts did not load.");
        _batch = Enumerable.Range(0, 100).Select(i => $"t{i * 7}").ToArray();
    }

    private void StepUntil(Func<bool> done) => _world.StepUntil(done);

    /// <summary>Typed lookup of a registered address.</summary>
    [Benchmark(Baseline = true)]
    public TextAsset? Get() => _group.Get<TextAsset>("t500");

    /// <summary>Lookup by a type value with no entry of that type (the base-entry and first-entry fallbacks).</summary>
    [Benchmark]
    public EngineObject? GetByOtherType() => _group.Get("t500", typeof(Platform.Engine.Display.Sprite));

    /// <summary>The load of a registered address: ends at once with the registered asset.</summary>
    [Benchmark]
    public Task<TextAsset?> LoadRegistered() => _group.LoadTask<TextAsset>("t500");

    /// <summary>A batch of 100 registered addresses.</summary>
    [Benchmark]
    public Task<TextAsset?[]> BatchOfRegistered() => _group.LoadTask<TextAsset>(_batch);

    /// <summary>Releases the group and removes the files.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _group.ReleaseAll();
        _world.Dispose();
    }
}
