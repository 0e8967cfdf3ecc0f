using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Platform.Assets;
using Platform.Assets.Formats;
using Platform.Assets.Writing;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Timing;

namespace Bench.Addressable;

/// <summary>
/// An engine on a manual clock whose asset system holds texts "t0" to "t{N-1}" in one local bundle, every one under
/// the label "all"; frames are stepped by hand. Its files live in a temp folder that <see cref="Dispose"/> removes.
/// </summary>
public sealed class TextLabelWorld : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineHost _host;
    private readonly string _folder;

    /// <summary>Writes the catalogue of <paramref name="count"/> texts and initialises the asset system from it.</summary>
    public TextLabelWorld(int count)
    {
        _folder = Path.Combine(Path.GetTempPath(), "groups-bench-" + Guid.NewGuid().ToString("N"));
        string assets = Path.Combine(_folder, "package", "addressable");
        var bundle = new BundleWriter("texts.bundle");
        for (int i = 0; i < count; i++) bundle.AddText($"Texts/{i}", $"text {i}");
        var catalog = new CatalogWriter().AddBundle(bundle.WriteTo(assets), "{LocalLoadPath}/texts.bundle");
        for (int i = 0; i < count; i++) catalog.AddAsset($"t{i}", $"Texts/{i}", AssetKind.Text, "texts.bundle", new[] { "all" });
        catalog.WriteJson(assets);
        CatalogWriter.WriteSettings(assets, new AssetSettingsDocument());
        _host = new EngineHost(new EngineOptions
        {
            Clock = _clock,
            App = new AppSettings { PackagePath = Path.Combine(_folder, "package"), PersistentDataPath = Path.Combine(_folder, "data") },
        });
        var init = AssetSystem.Initialize();
        StepUntil(() => init.IsDone);
        if (init.Status != AssetStatus.Succeeded) throw new InvalidOperationException("The catalogue did not load: " + init.OperationException);
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="done"/> holds (ten minutes of wall time at most).</summary>
    public void StepUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("The step did not finish.");
            _clock.Advance(1.0 / 60);
            _host.RunFrame();
            Thread.Yield();
        }
    }

    /// <summary>Ends the engine and removes the files.</summary>
    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
