using System;
using System.IO;
using System.Linq;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Platform.Assets;
using Platform.Assets.Formats;
using Platform.Assets.Writing;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Objects;
using Platform.Engine.Timing;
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

    private readonly ManualClock _clock = new();
    private EngineHost _host = null!;
    private AssetsGroup _group = null!;
    private string _folder = null!;
    private string[] _batch = null!;

    /// <summary>Writes a catalogue of 1,000 texts and loads them all into the group.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "groups-bench-" + Guid.NewGuid().ToString("N"));
        string assets = Path.Combine(_folder, "package", "addressable");
        var bundle = new BundleWriter("texts.bundle");
        for (int i = 0; i < Count; i++) bundle.AddText($"Texts/{i}", $"text {i}");
        var catalog = new CatalogWriter().AddBundle(bundle.WriteTo(assets), "{LocalLoadPath}/texts.bundle");
        for (int i = 0; i < Count; i++) catalog.AddAsset($"t{i}", $"Texts/{i}", AssetKind.Text, "texts.bundle", new[] { "all" });
        catalog.WriteJson(assets);
        CatalogWriter.WriteSettings(assets, new AssetSettingsDocument());

        _host = new EngineHost(new EngineOptions
        {
            Clock = _clock,
            App = new AppSettings { PackagePath = Path.Combine(_folder, "package"), PersistentDataPath = Path.Combine(_folder, "data") },
        });
        var init = AssetSystem.Initialize();
        StepUntil(() => init.IsDone);
        _group = new AssetsGroup();
        var load = _group.LoadLabelTask<TextAsset>("all");
        StepUntil(() => load.IsCompleted);
        if (!load.IsCompletedSuccessfully || !_group.HasLoad("t999")) throw new InvalidOperationException("The texts did not load.");
        _batch = Enumerable.Range(0, 100).Select(i => $"t{i * 7}").ToArray();
    }

    private void StepUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("Setup did not finish.");
            _clock.Advance(1.0 / 60);
            _host.RunFrame();
            Thread.Yield();
        }
    }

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
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
