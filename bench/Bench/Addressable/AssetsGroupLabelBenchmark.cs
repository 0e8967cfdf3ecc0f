using System;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform.Assets;
using Vantor.Addressable;

namespace Bench.Addressable;

/// <summary>
/// A group loads every address of a label of 10,000 to 40,000 texts in one local bundle, then releases the label.
/// The time should follow the label's size: the group's registry is entered and left once per address.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class AssetsGroupLabelBenchmark
{
    private TextLabelWorld _world = null!;

    /// <summary>Addresses under the label.</summary>
    [Params(10_000, 20_000, 40_000)]
    public int Addresses { get; set; }

    [GlobalSetup]
    public void Setup() => _world = new TextLabelWorld(Addresses);

    /// <summary>Loads the label into a fresh group and releases it again.</summary>
    [Benchmark]
    public bool LoadAndReleaseLabel()
    {
        var group = new AssetsGroup();
        Task load = group.LoadLabelTask<TextAsset>("all");
        StepUntil(() => load.IsCompleted);
        if (!load.IsCompletedSuccessfully || !group.HasLoad($"t{Addresses - 1}")) throw new InvalidOperationException("The label did not load.");
        Task release = group.ReleaseLabel("all", typeof(TextAsset));
        StepUntil(() => release.IsCompleted);
        return group.HasLoad("t0");
    }

    /// <summary>
    /// Loads the label, protects three addresses in four, releases the label (which keeps the protected ones) and then
    /// releases them all: each release asks of every address whether it is protected.
    /// </summary>
    [Benchmark]
    public bool LoadProtectAndReleaseLabel()
    {
        var group = new AssetsGroup();
        Task load = group.LoadLabelTask<TextAsset>("all");
        StepUntil(() => load.IsCompleted);
        for (int i = 0; i < Addresses; i++)
            if (i % 4 != 0) group.AddProtect($"t{i}");
        Task release = group.ReleaseLabel("all", typeof(TextAsset));
        StepUntil(() => release.IsCompleted);
        if (!group.HasLoad("t1") || group.HasLoad("t0")) throw new InvalidOperationException("The release did not keep exactly the protected addresses.");
        group.ReleaseAll();
        group.ClearProtect();
        group.ReleaseAll();
        return group.HasLoad("t1");
    }

    private void StepUntil(Func<bool> done) => _world.StepUntil(done);

    /// <summary>Removes the files.</summary>
    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
