/*
 * Tests loading scenes from bundles, where objects and components are built from stored type names
 * and field values. LoadedCodeModule supplies a component type that exists only in an assembly
 * loaded from bytes, so the scene has to find it by name. Each test writes the content,
 * initialises, then calls AssetSystem.LoadScene and inspects the live objects or the error.
 * Failure cases also check that a bad scene leaves the existing objects alone.
 */
using System.Text.Json.Nodes;
using Platform.Assets;
using Platform.Engine.Display;
using Platform.Engine.Objects;
using Platform.Engine.Scenes;

namespace Platform.Tests.Assets;

public sealed class SceneAssetTests : IDisposable
{
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_scene_holds_a_component_of_code_loaded_from_bytes_with_its_field_values()
    {
        // Reading Module builds and loads the assembly. It has to happen before the scene loads,
        // or the type name stored there could not be resolved.
        var module = LoadedCodeModule.Module;
        AssetTestContent.WriteLocal(_f.Package, $"{LoadedCodeModule.TypeName}, {LoadedCodeModule.AssemblyName}");
        _f.Finish(AssetSystem.Initialize());
        var kept = _f.Engine.Host.CreateObject("Kept");
        // Single mode replaces the current objects; this mark lets one of them survive while
        // "Gone" is destroyed.
        kept.KeepAcrossScenes();
        var gone = _f.Engine.Host.CreateObject("Gone");

        var scene = _f.Finish(AssetSystem.LoadScene("MainScene", SceneLoadMode.Single, activateOnLoad: true, priority: 100));
        Assert.Equal("MainScene", scene.Scene!.Name);
        Assert.Same(scene.Scene, _f.Engine.Host.Scenes.ActiveScene);
        var player = SceneObject.Find("Player")!;
        // The type is unknown at compile time, so the component is found by its assembly and its
        // field is read through reflection.
        var mover = player.Components.Single(c => c.GetType().Assembly == module);
        Assert.Equal(3.5f, (float)mover.GetType().GetField("Speed")!.GetValue(mover)!);
        var renderer = player.GetComponent<SpriteRenderer>()!;
        Assert.Equal(7, renderer.SortingOrder);
        Assert.Equal("Art/hero", renderer.Sprite!.Name);
        Assert.True(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(gone));
        // Names are sorted first because the order of loading is not part of what is tested.
        Assert.Equal(new[] { "scenes.bundle", "shared.bundle" }, _f.Assets.LoadedBundles.OrderBy(n => n));
    }

    [Fact]
    public void A_scene_not_activated_on_load_builds_its_objects_when_activated()
    {
        AssetTestContent.WriteLocal(_f.Package);
        _f.Finish(AssetSystem.Initialize());
        // The handle finishes with the scene's data ready but its objects not yet made, so Player
        // cannot be found until Activate.
        var scene = _f.Finish(AssetSystem.LoadScene("MainScene", SceneLoadMode.Additive, activateOnLoad: false));
        Assert.Null(SceneObject.Find("Player"));
        scene.Activate();
        Assert.NotNull(SceneObject.Find("Player")!.GetComponent<SpriteRenderer>());
        // A second call gives back the same scene.
        Assert.Same(scene.Scene, scene.Activate());
    }

    /// <summary>
    /// The first name cannot be resolved at all; the second resolves to a real type that is not a
    /// component. Both have to be caught before an object is created or removed.
    /// </summary>
    [Theory]
    [InlineData("Nowhere.Missing, NoModule", "Nowhere.Missing")]
    [InlineData("System.String", "not a concrete component")]
    public void A_scene_naming_an_unknown_or_wrong_type_fails_before_creating_anything(string type, string expected)
    {
        AssetTestContent.WriteLocal(_f.Package, type);
        _f.Finish(AssetSystem.Initialize());
        var before = _f.Engine.Host.CreateObject("Before");
        var error = _f.Fail(AssetSystem.LoadScene("MainScene"));
        Assert.Contains(expected, error.Message);
        Assert.True(EngineObject.IsAlive(before));
        Assert.Null(SceneObject.Find("Player"));
    }

    [Fact]
    public void A_field_value_of_the_wrong_shape_fails_the_scene_with_the_member_name()
    {
        string folder = Path.Combine(_f.Package, "addressable");
        AssetTestContent.WriteLocal(_f.Package);
        // "fast" is a JSON string where the Speed field needs a number. This overwrites the good
        // scenes.bundle that WriteLocal has just written.
        var bundle = AssetTestContent.ScenesBundle($"{LoadedCodeModule.TypeName}, {LoadedCodeModule.AssemblyName}", JsonValue.Create("fast")).WriteTo(folder);
        var shared = AssetTestContent.SharedBundle().WriteTo(folder);
        // Loads the module so that the type resolves and the failure comes from the field value.
        _ = LoadedCodeModule.Module;
        // The catalogue is written again because the changed bundle needs a new description; the
        // settings from WriteLocal stay in use.
        new Platform.Assets.Writing.CatalogWriter()
            .AddBundle(shared, "{LocalLoadPath}/shared.bundle").AddBundle(bundle, "{LocalLoadPath}/scenes.bundle")
            .AddAsset("MainScene", "Scenes/Main", Platform.Assets.Formats.AssetKind.Scene, "scenes.bundle", dependencies: new[] { "shared.bundle" })
            .WriteJson(folder);
        _f.Finish(AssetSystem.Initialize());
        var error = _f.Fail(AssetSystem.LoadScene("MainScene"));
        Assert.Contains("Speed", error.Message);
    }
}
