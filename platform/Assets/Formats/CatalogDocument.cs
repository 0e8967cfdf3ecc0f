namespace Platform.Assets.Formats;

/// <summary>"catalog.json": every bundle and every asset with its address, labels and bundle dependencies.</summary>
public sealed class CatalogDocument
{
    /// <summary>Format version, 1.</summary>
    public int Format { get; set; } = 1;

    /// <summary>Name of the resource locator this catalogue becomes.</summary>
    public string LocatorId { get; set; } = "catalog";

    /// <summary>The bundles.</summary>
    public List<CatalogBundle> Bundles { get; set; } = new();

    /// <summary>The assets.</summary>
    public List<CatalogAsset> Assets { get; set; } = new();
}

/// <summary>One bundle of a catalogue.</summary>
public sealed class CatalogBundle
{
    /// <summary>File name, ending in ".bundle"; unique in the catalogue and the bundle location's primary key.</summary>
    public string Name { get; set; } = "";

    /// <summary>Internal id: an http(s) URL for a remote bundle, otherwise a path (relative paths lie in the app
    /// package). "{Name}" parts are replaced by the settings' variables.</summary>
    public string Id { get; set; } = "";

    /// <summary>Lower-case hex SHA-256 of the bundle file; remote bundles are cached and checked by it.</summary>
    public string Hash { get; set; } = "";

    /// <summary>Size of the bundle file in bytes.</summary>
    public long Size { get; set; }
}

/// <summary>One asset of a catalogue.</summary>
public sealed class CatalogAsset
{
    /// <summary>The address the game loads it by (its primary key).</summary>
    public string Address { get; set; } = "";

    /// <summary>Internal id: the asset's id inside its bundle's manifest; also a key of the locator.</summary>
    public string Id { get; set; } = "";

    /// <summary>Kind of asset.</summary>
    public AssetKind Type { get; set; }

    /// <summary>Labels; each is a key that finds every asset carrying it.</summary>
    public List<string> Labels { get; set; } = new();

    /// <summary>Name of the bundle that holds it.</summary>
    public string Bundle { get; set; } = "";

    /// <summary>Further bundles it needs (its own bundle is always a dependency and need not be listed).</summary>
    public List<string> Dependencies { get; set; } = new();
}
