using System.Diagnostics;
using Addressable.Tests.Fixtures;
using Platform.Assets;
using Platform.Assets.Formats;
using Platform.Assets.Writing;
using Vantor.Addressable;

namespace Addressable.Tests;

/// <summary>A label as large as big games make them: its load and its release, with some addresses protected.</summary>
public sealed class AssetsGroupLargeLabelTests : IDisposable
{
    private const int Count = 100_000;
    private const string Bundle = "texts.bundle";

    private readonly EngineFixture _engine = new();

    public AssetsGroupLargeLabelTests()
    {
        // Every address names the same text: the group's work per address is what is looked at, not the bundles'.
        string folder = Path.Combine(_engine.Package, "addressable");
        var catalog = new CatalogWriter().AddBundle(new BundleWriter(Bundle).AddText("Texts/one", "one").WriteTo(folder), "{LocalLoadPath}/" + Bundle);
        for (int i = 0; i < Count; i++) catalog.AddAsset($"t{i}", "Texts/one", AssetKind.Text, Bundle, new[] { "all" });
        catalog.WriteJson(folder);
        CatalogWriter.WriteSettings(folder, new AssetSettingsDocument());
        var init = AssetSystem.Initialize();
        // The catalogue is read on the pool for longer than the fixture's count of idle frames lasts: bounded in time only.
        var watch = Stopwatch.StartNew();
        while (!init.IsDone)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("initialisation did not finish.");
            _engine.Step();
            Thread.Yield();
        }
        Assert.True(init.Status == AssetStatus.Succeeded, init.OperationException?.ToString());
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Every_address_of_a_large_label_is_registered_once_and_its_releases_give_back_every_reference_but_the_protected_ones()
    {
        // The loads land together and settle within a frame or two, as does the release, so the frame loop stands
        // still meanwhile. Some seconds in all when the group's cost follows the label's size; a registry that shifts
        // its later entries on each removal takes over a minute here.
        var watch = Stopwatch.StartNew();
        var group = new AssetsGroup();
        Task load = group.LoadLabelTask<TextAsset>("all");
        _engine.StepUntil(() => load.IsCompleted, "the label load");
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());

        Assert.True(Enumerable.Range(0, Count).All(i => group.HasLoad($"t{i}")), "An address of the label is not registered.");
        Assert.All(new[] { 0, 1, Count / 2, Count - 1 }, i => Assert.Equal("one", group.Get<TextAsset>($"t{i}")!.Text));
        Assert.Equal(Count, AssetSystem.Runtime.BundleReferenceCount(Bundle));

        // A few of the label are kept: every hundredth address, and each tenth of those stays protected longer.
        for (int i = 0; i < Count; i += 100) group.AddProtect($"t{i}");
        Task release = group.ReleaseLabel("all", typeof(TextAsset));
        _engine.StepUntil(() => release.IsCompleted, "the label release");
        Assert.True(release.IsCompletedSuccessfully, release.Exception?.ToString());

        Assert.Equal(Count / 100, AssetSystem.Runtime.BundleReferenceCount(Bundle));
        Assert.True(Enumerable.Range(0, Count).All(i => group.HasLoad($"t{i}") == (i % 100 == 0)), "The release did not keep exactly the protected addresses.");

        group.ReleaseAll();
        Assert.Equal(Count / 100, AssetSystem.Runtime.BundleReferenceCount(Bundle));
        for (int i = 0; i < Count; i += 100)
            if (i % 1000 != 0) group.RemoveProtect($"t{i}");
        group.ReleaseAll();
        Assert.Equal(Count / 1000, AssetSystem.Runtime.BundleReferenceCount(Bundle));
        Assert.True(Enumerable.Range(0, Count).All(i => group.HasLoad($"t{i}") == (i % 1000 == 0)), "A release of all did not keep exactly the protected addresses.");
        group.ClearProtect();
        group.ReleaseAll();
        Assert.Empty(AssetSystem.Runtime.LoadedBundles);
        Assert.False(group.HasLoad("t0"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"The label's load and releases took {watch.Elapsed.TotalSeconds:F1} s.");
    }
}
