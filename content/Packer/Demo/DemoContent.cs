using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Assets.Formats;
using Platform.Assets.Writing;
using Packer.Packing;

namespace Packer.Demo;

/// <summary>
/// The demo game's content: its code module and its bundles. Revision 2 changes only the level data (and so the
/// catalogue that lists its bundle), so an update from revision 1 to 2 moves the catalogue and one bundle only.
/// </summary>
public static class DemoContent
{
    /// <summary>Address of the game's main scene.</summary>
    public const string MainSceneAddress = "MainScene";
    /// <summary>Label of the game's sprites.</summary>
    public const string SpriteLabel = "demo-sprites";
    /// <summary>Address of the level table.</summary>
    public const string LevelsAddress = "levels";
    /// <summary>Address of the shipped background.</summary>
    public const string BackgroundAddress = "background";
    /// <summary>The bundle of on-demand package 1.</summary>
    public const string BonusBundle = "loadondemand_1_bonus.bundle";
    /// <summary>Label of the on-demand package's assets.</summary>
    public const string BonusLabel = "bonus";
    /// <summary>Type name of the scene's entry component.</summary>
    public const string EntryComponentType = "DemoGame.MainScene, DemoGame";
    /// <summary>Placeholder base of remote bundle ids: the launcher rewrites every remote bundle to its CDN route, so
    /// no request ever goes to this reserved, unresolvable host.</summary>
    public const string RemoteLoadPath = "https://cdn.invalid/addressable";

    /// <summary>The content of <paramref name="revision"/> (1 or 2) in version folder <paramref name="folder"/>.</summary>
    public static ContentVersion Build(int revision, string folder, IReadOnlyList<NamedFile> modules)
    {
        if (revision is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(revision), "The demo has revisions 1 and 2.");
        var catalog = new CatalogWriter();
        var remote = new List<NamedFile>();
        var local = new List<NamedFile>();

        void AddBundle(BundleWriter bundle, bool shipped)
        {
            byte[] bytes = bundle.ToBytes();
            (shipped ? local : remote).Add(new NamedFile(bundle.Name, bytes));
            catalog.AddBundle(BundleWriter.Describe(bundle.Name, bytes), (shipped ? "{LocalLoadPath}/" : "{RemoteLoadPath}/") + bundle.Name);
        }

        var sprites = new BundleWriter("sprites.bundle");
        foreach (var (id, map, colour) in new[] { ("Art/star", PixelArt.Star, 0xFFD83BFFu), ("Art/basket", PixelArt.Basket, 0x8B5A2BFFu), ("Art/rock", PixelArt.Rock, 0x6E6E7AFFu) })
        {
            var (w, h, px) = PixelArt.Render(map, colour);
            sprites.AddSprite(id, w, h, px, pixelsPerUnit: 8);
        }
        AddBundle(sprites, shipped: false);

        var levels = new BundleWriter("levels.bundle").AddText("Levels/levels", LevelsJson(revision));
        AddBundle(levels, shipped: false);

        var (bw, bh, bg) = PixelArt.Gradient(4, 64, 0x1B2A4AFFu, 0x4A6FA5FFu);
        var shared = new BundleWriter("shared.bundle").AddTexture("Art/background", bw, bh, bg);
        AddBundle(shared, shipped: true);

        // An on-demand package: fetched only when the game asks for it, after start-up.
        var (cw, ch, comet) = PixelArt.Render(PixelArt.Comet, 0x9FE8FFFFu);
        AddBundle(new BundleWriter(BonusBundle).AddSprite("Art/comet", cw, ch, comet, pixelsPerUnit: 8), shipped: false);

        var main = new BundleWriter("main.bundle").AddScene("Scenes/MainScene", MainSceneTree());
        AddBundle(main, shipped: false);

        catalog.AddAsset(MainSceneAddress, "Scenes/MainScene", AssetKind.Scene, "main.bundle");
        catalog.AddAsset("star", "Art/star", AssetKind.Sprite, "sprites.bundle", new[] { SpriteLabel });
        catalog.AddAsset("basket", "Art/basket", AssetKind.Sprite, "sprites.bundle", new[] { SpriteLabel });
        catalog.AddAsset("rock", "Art/rock", AssetKind.Sprite, "sprites.bundle", new[] { SpriteLabel });
        catalog.AddAsset(LevelsAddress, "Levels/levels", AssetKind.Text, "levels.bundle");
        catalog.AddAsset("comet", "Art/comet", AssetKind.Sprite, BonusBundle, new[] { BonusLabel });
        catalog.AddAsset(BackgroundAddress, "Art/background", AssetKind.Texture, "shared.bundle");

        string catalogJson = catalog.ToJson();
        var settings = new AssetSettingsDocument { Catalog = "catalog.json", Variables = { ["RemoteLoadPath"] = RemoteLoadPath } };
        return new ContentVersion
        {
            Folder = folder,
            Modules = modules,
            Assets = new AssetFiles
            {
                Settings = Utf8(AssetJson.Write(settings)),
                Catalog = Utf8(catalogJson),
                PackedCatalog = new BundleWriter("catalog.bundle").AddText(CatalogWriter.PackedCatalogId, catalogJson).ToBytes(),
                RemoteBundles = remote,
                LocalBundles = local,
            },
        };
    }

    /// <summary>The level table of a revision: a title and levels of rising pace.</summary>
    public static string LevelsJson(int revision)
    {
        var levels = new JsonArray();
        int count = revision == 1 ? 3 : 5;
        for (int i = 0; i < count; i++)
            levels.Add(new JsonObject { ["stars"] = 8 + 4 * i, ["fallSpeed"] = 90 + 30 * i, ["rockEvery"] = Math.Max(1, 6 - i) });
        var doc = new JsonObject { ["title"] = revision == 1 ? "Star Catcher" : "Star Catcher: Night Sky", ["revision"] = revision, ["levels"] = levels };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static ObjectTreeDocument MainSceneTree() => new()
    {
        Objects =
        {
            new ObjectEntry
            {
                Name = "Game",
                Components =
                {
                    new ComponentEntry
                    {
                        Type = EntryComponentType,
                        Fields = { ["spriteLabel"] = SpriteLabel, ["levelsAddress"] = LevelsAddress, ["backgroundAddress"] = BackgroundAddress },
                    },
                },
            },
        },
    };

    private static byte[] Utf8(string s) => new System.Text.UTF8Encoding(false).GetBytes(s);
}
