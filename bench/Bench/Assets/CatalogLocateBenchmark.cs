/*
 * Times catalogue lookups alone: setup writes a catalogue and its settings to a temporary package
 * folder, starts a host on it and runs frames until the asset system has initialised. The
 * benchmarks then only call Locate on that shared runtime, and cleanup disposes the host before
 * deleting the folder.
 */
using System;
using System.Diagnostics;
using System.IO;
using BenchmarkDotNet.Attributes;
using Platform.Assets;
using Platform.Assets.Formats;
using Platform.Assets.Writing;
using Platform.Engine;
using Platform.Engine.Timing;

namespace Bench.Assets;

/// <summary>Key lookups in a catalogue of 10,000 assets in 100 bundles: by address, and by a label that finds 1,000.</summary>
[MemoryDiagnoser]
public class CatalogLocateBenchmark
{
    private string _folder = "";
    private EngineHost _host = null!;
    private AssetRuntime _assets = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "bench-catalog-" + Guid.NewGuid().ToString("N"));
        string addressable = Path.Combine(_folder, "package", "addressable");
        var catalog = new CatalogWriter();
        // Only catalogue entries are written, no bundle files, so the assets serve for lookups,
        // not loads; the doubled braces leave a literal {LocalLoadPath}.
        for (int b = 0; b < 100; b++) catalog.AddBundle(new BundleInfo($"b{b}.bundle", "", 1000), $"{{LocalLoadPath}}/b{b}.bundle");
        // Asset 7777 lands in b77.bundle with label7; label3 goes to assets 3, 13, up to 9993.
        for (int i = 0; i < 10_000; i++)
            catalog.AddAsset($"asset{i}", $"Assets/{i}", AssetKind.Text, $"b{i % 100}.bundle", new[] { $"label{i % 10}" });
        catalog.WriteJson(addressable);
        CatalogWriter.WriteSettings(addressable, new AssetSettingsDocument());
        _host = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(),
            App = new Platform.Engine.App.AppSettings { PackagePath = Path.Combine(_folder, "package"), PersistentDataPath = Path.Combine(_folder, "data") },
        });
        _assets = AssetSystem.Runtime;
        var init = _assets.Initialize();
        // Initialisation is given frames for up to 30 seconds; the status check then throws on a
        // time-out as on a failure.
        var watch = Stopwatch.StartNew();
        while (!init.IsDone && watch.Elapsed < TimeSpan.FromSeconds(30)) _host.RunFrame();
        if (init.Status != AssetStatus.Succeeded) throw new InvalidOperationException("The catalogue did not load: " + init.OperationException);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int LocateAddress() => _assets.Locate("asset7777", typeof(TextAsset)).Count;

    [Benchmark]
    public int LocateLabel() => _assets.Locate("label3").Count;
}
