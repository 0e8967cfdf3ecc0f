/*
 * Builds the bundles, catalogue and settings that asset tests load from disk. WriteLocal is the
 * main entry: it writes the shared and scenes bundles, lists their assets under short keys and
 * adds the settings that name the catalogue file. Asset paths, bundle names and catalogue entries
 * are plain strings that must agree across these methods, so renaming one means changing its
 * counterparts.
 */
using System.Text.Json.Nodes;
using Platform.Assets.Formats;
using Platform.Assets.Writing;

namespace Platform.Tests.Assets;

/// <summary>Writes a small real catalogue into a package folder: bundles of every kind, settings and catalogue.</summary>
internal static class AssetTestContent
{
    /// <summary>
    /// Fills an image with one opaque colour, 4 bytes a pixel in the order red, green, blue, alpha.
    /// A 4 by 2 image takes 4 * 2 * 4 = 32 bytes.
    /// </summary>
    public static byte[] Pixels(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return px;
    }

    /// <summary>
    /// The hero sprite covers only a 2 by 2 part of its 4 by 2 texture, so a loader that ignores
    /// the rect gives a different size.
    /// </summary>
    public static BundleWriter SharedBundle() => new BundleWriter("shared.bundle")
        .AddText("Texts/hello", "你好, world")
        .AddBytes("Data/blob", new byte[] { 1, 2, 3, 250 })
        .AddSprite("Art/hero", 4, 2, Pixels(4, 2, 200, 10, 10), rect: new float[] { 0, 0, 2, 2 }, pixelsPerUnit: 2);

    /// <summary>
    /// The caller names the type of the Player's first component and may replace its Speed value,
    /// for instance with JSON of another kind; null means 3.5. The scene's sprite is a "$asset"
    /// reference to "Art/hero", which lives in the shared bundle and not in this one.
    /// </summary>
    public static BundleWriter ScenesBundle(string componentType, JsonNode? speed = null) => new BundleWriter("scenes.bundle")
        .AddTemplate("Templates/Marker", new ObjectTreeDocument
        {
            Objects = { new ObjectEntry { Name = "Marker", Children = { new ObjectEntry { Name = "Child", Active = false } } } },
        })
        .AddScene("Scenes/Main", new ObjectTreeDocument
        {
            Objects =
            {
                new ObjectEntry
                {
                    Name = "Player",
                    Components =
                    {
                        new ComponentEntry
                        {
                            Type = componentType,
                            Fields = { ["Speed"] = speed ?? JsonValue.Create(3.5f) },
                        },
                        new ComponentEntry
                        {
                            Type = "Platform.Engine.Display.SpriteRenderer",
                            Fields = { ["Sprite"] = new JsonObject { ["$asset"] = "Art/hero" }, ["SortingOrder"] = 7 },
                        },
                    },
                },
            },
        });

    /// <summary>Writes bundles into "addressable/" of <paramref name="package"/>, plus the catalogue and settings.</summary>
    public static CatalogWriter WriteLocal(string package, string? componentType = null, bool packed = false)
    {
        // Read only for its effect, before the module's type is named in the scene.
        _ = LoadedCodeModule.Module;
        componentType ??= $"{LoadedCodeModule.TypeName}, {LoadedCodeModule.AssemblyName}";
        string folder = Path.Combine(package, "addressable");
        var shared = SharedBundle().WriteTo(folder);
        var scenes = ScenesBundle(componentType).WriteTo(folder);
        // WriteTo's results feed the catalogue, so the bundles are written first. MainScene lists
        // shared.bundle as a dependency because its sprite is stored there; the marker template
        // uses nothing from it and lists none.
        var catalog = new CatalogWriter()
            .AddBundle(shared, "{LocalLoadPath}/shared.bundle")
            .AddBundle(scenes, "{LocalLoadPath}/scenes.bundle")
            .AddAsset("hello", "Texts/hello", AssetKind.Text, "shared.bundle", new[] { "texts" })
            .AddAsset("blob", "Data/blob", AssetKind.Bytes, "shared.bundle", new[] { "texts" })
            .AddAsset("hero", "Art/hero", AssetKind.Sprite, "shared.bundle", new[] { "art" })
            .AddAsset("marker", "Templates/Marker", AssetKind.Template, "scenes.bundle")
            .AddAsset("MainScene", "Scenes/Main", AssetKind.Scene, "scenes.bundle", dependencies: new[] { "shared.bundle" });
        if (packed) catalog.WritePacked(folder);
        else catalog.WriteJson(folder);
        // The file name in the settings must match the form written just above, packed or JSON.
        CatalogWriter.WriteSettings(folder, new AssetSettingsDocument { Catalog = packed ? "catalog.bundle" : "catalog.json" });
        return catalog;
    }
}
