/*
 * Builds the content that the group tests load, using three bundles that differ in where their
 * bytes end up. The art bundle is written to the package folder, the far bundle goes only into the
 * server's file table, and the lost bundle is described in the catalogue but stored nowhere. Write
 * then saves the catalogue and the settings that point remote paths at the server, so the server
 * must already be running and know its base address.
 */
using Platform.Assets.Formats;
using Platform.Assets.Writing;

namespace Addressable.Tests.Fixtures;

/// <summary>
/// A real catalogue written with the platform's writers: a local bundle of sprites, a text and a template; a remote
/// bundle served on loopback; and a listed bundle whose file is missing, so its loads fail.
/// </summary>
internal static class GroupContent
{
    /// <summary>Labels and the addresses they hold, in catalogue order.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Labels = new Dictionary<string, string[]>
    {
        ["sprites"] = new[] { "star", "basket", "rock" },
        ["words"] = new[] { "hello" },
        ["mixed"] = new[] { "hello", "lost" },
        ["far"] = new[] { "far", "moon" },
    };

    /// <summary>
    /// Labels is not derived from what is written here: the label arrays given to AddAsset must be
    /// kept in step with it, in the same order, because the tests compare load order against it.
    /// </summary>
    public static void Write(string package, BundleServer server)
    {
        string folder = Path.Combine(package, "addressable");
        var art = new BundleWriter("art.bundle")
            .AddSprite("Art/star", 4, 4, Pixels(4, 4, 250, 220, 40), pixelsPerUnit: 4)
            .AddSprite("Art/basket", 8, 4, Pixels(8, 4, 150, 90, 30), rect: new float[] { 0, 0, 8, 2 })
            .AddSprite("Art/rock", 4, 4, Pixels(4, 4, 90, 90, 90))
            .AddText("Texts/hello", "hello")
            .AddTemplate("Templates/Marker", new ObjectTreeDocument { Objects = { new ObjectEntry { Name = "Marker" } } })
            .WriteTo(folder);
        // These bytes serve only to describe the bundle in the catalogue. Writing them to the
        // folder would make "lost" load and break the failure tests.
        byte[] lost = new BundleWriter("lost.bundle").AddText("Texts/lost", "never read").ToBytes();
        byte[] far = new BundleWriter("far.bundle")
            .AddText("Remote/far", "far away")
            .AddSprite("Remote/moon", 2, 2, Pixels(2, 2, 230, 230, 255))
            .ToBytes();
        // The key must equal the last part of the remote path below, since the server looks files
        // up by that name.
        server.Files["far.bundle"] = far;

        var catalog = new CatalogWriter()
            .AddBundle(art, "{LocalLoadPath}/art.bundle")
            .AddBundle(BundleWriter.Describe("lost.bundle", lost), "{LocalLoadPath}/lost.bundle")
            .AddBundle(BundleWriter.Describe("far.bundle", far), "{RemoteLoadPath}/far.bundle")
            .AddAsset("star", "Art/star", AssetKind.Sprite, "art.bundle", new[] { "sprites" })
            .AddAsset("basket", "Art/basket", AssetKind.Sprite, "art.bundle", new[] { "sprites" })
            .AddAsset("rock", "Art/rock", AssetKind.Sprite, "art.bundle", new[] { "sprites" })
            .AddAsset("hello", "Texts/hello", AssetKind.Text, "art.bundle", new[] { "words", "mixed" })
            .AddAsset("lost", "Texts/lost", AssetKind.Text, "lost.bundle", new[] { "mixed" })
            .AddAsset("marker", "Templates/Marker", AssetKind.Template, "art.bundle")
            .AddAsset("far", "Remote/far", AssetKind.Text, "far.bundle", new[] { "far" })
            .AddAsset("moon", "Remote/moon", AssetKind.Sprite, "far.bundle", new[] { "far" });
        catalog.WriteJson(folder);
        // Gives {RemoteLoadPath} its value, so the far bundle's path becomes the server's base
        // address followed by /far.bundle.
        CatalogWriter.WriteSettings(folder, new AssetSettingsDocument { Variables = { ["RemoteLoadPath"] = server.BaseUrl } });
    }

    /// <summary>
    /// Fills an image with one opaque colour at four bytes per pixel, in the order red, green,
    /// blue, alpha; 4 by 4 pixels make 64 bytes.
    /// </summary>
    private static byte[] Pixels(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return px;
    }
}
