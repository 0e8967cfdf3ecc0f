using System;
using System.Diagnostics;
using System.IO;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform.Assets;
using Platform.Assets.Formats;
using Platform.Assets.Writing;
using Platform.Engine;
using Platform.Engine.Timing;

namespace Bench.Assets;

/// <summary>
/// Initialising the asset system from a stored catalogue of 34,000 to 136,000 assets (136,000 make some 20 MiB),
/// with every asset under one label or under none. The time should follow the asset count, and the label should add
/// little: the catalogue is turned into its locator in the frame loop, which stands still meanwhile.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class CatalogLoadBenchmark
{
    private string _folder = "";
    private EngineHost _host = null!;
    private AssetRuntime _assets = null!;

    /// <summary>Assets in the catalogue.</summary>
    [Params(34_000, 68_000, 136_000)]
    public int Assets { get; set; }

    /// <summary>Whether every asset carries the one shared label.</summary>
    [Params(false, true)]
    public bool SharedLabel { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "bench-catalog-load-" + Guid.NewGuid().ToString("N"));
        string addressable = Path.Combine(_folder, "package", "addressable");
        Directory.CreateDirectory(addressable);
        using (var file = new FileStream(Path.Combine(addressable, "catalog.json"), FileMode.Create))
        using (var json = new Utf8JsonWriter(file))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            json.WriteStartObject();
            json.WriteString("name", "main.bundle");
            json.WriteString("id", "{LocalLoadPath}/main.bundle");
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteStartArray("assets");
            for (int i = 0; i < Assets; i++)
            {
                json.WriteStartObject();
                json.WriteString("address", $"padding-asset-{i:D7}");
                json.WriteString("id", $"Padding/asset-{i:D7}");
                json.WriteString("type", "text");
                json.WriteStartArray("labels");
                if (SharedLabel) json.WriteStringValue("padding");
                json.WriteEndArray();
                json.WriteString("bundle", "main.bundle");
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        CatalogWriter.WriteSettings(addressable, new AssetSettingsDocument());
        _host = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(),
            App = new Platform.Engine.App.AppSettings { PackagePath = Path.Combine(_folder, "package"), PersistentDataPath = Path.Combine(_folder, "data") },
        });
        _assets = AssetSystem.Runtime;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>One initialisation, frames run until it is done; answers the locator's key count.</summary>
    [Benchmark]
    public int Initialise()
    {
        var init = _assets.Initialize();
        var watch = Stopwatch.StartNew();
        while (!init.IsDone && watch.Elapsed < TimeSpan.FromMinutes(10)) _host.RunFrame();
        if (init.Status != AssetStatus.Succeeded) throw new InvalidOperationException("The catalogue did not load: " + init.OperationException);
        int keys = init.Result!.Keys.Count;
        _assets.ReleaseAssetHandle(init);
        return keys;
    }
}
