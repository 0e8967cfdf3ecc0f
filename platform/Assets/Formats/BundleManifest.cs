namespace Platform.Assets.Formats;

/// <summary>"manifest.json" at the root of a bundle file: the assets it holds and the zip entries of their data.</summary>
public sealed class BundleManifest
{
    /// <summary>Name of the entry that holds the manifest.</summary>
    public const string EntryName = "manifest.json";

    /// <summary>Format version, 1.</summary>
    public int Format { get; set; } = 1;

    /// <summary>The bundle's file name.</summary>
    public string Name { get; set; } = "";

    /// <summary>The assets.</summary>
    public List<BundleManifestAsset> Assets { get; set; } = new();
}

/// <summary>One asset inside a bundle.</summary>
public sealed class BundleManifestAsset
{
    /// <summary>Id, unique in the bundle; the catalogue's internal id of the asset.</summary>
    public string Id { get; set; } = "";

    /// <summary>Kind of asset.</summary>
    public AssetKind Type { get; set; }

    /// <summary>Zip entry holding the data.</summary>
    public string Entry { get; set; } = "";

    /// <summary>Texture and sprite: pixel width of the RGBA data.</summary>
    public int Width { get; set; }

    /// <summary>Texture and sprite: pixel height of the RGBA data.</summary>
    public int Height { get; set; }

    /// <summary>Sprite: region [x, y, width, height] in pixels from the top left; the whole image when absent.</summary>
    public float[]? Rect { get; set; }

    /// <summary>Sprite: pixels per world unit (100 when 0).</summary>
    public float PixelsPerUnit { get; set; }

    /// <summary>Sprite: pivot [x, y] in 0..1 from the bottom left (the centre when absent).</summary>
    public float[]? Pivot { get; set; }
}
