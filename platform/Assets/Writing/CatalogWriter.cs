using System.Text;
using Platform.Assets.Formats;

namespace Platform.Assets.Writing;

/// <summary>
/// Builds "catalog.json" (or its packed form "catalog.bundle") and "settings.json" from written bundles and the
/// assets they hold.
/// </summary>
public sealed class CatalogWriter
{
    /// <summary>Id of the catalogue text inside "catalog.bundle".</summary>
    public const string PackedCatalogId = "catalog.json";

    private readonly CatalogDocument _doc = new();

    /// <summary>The document built so far.</summary>
    public CatalogDocument Document => _doc;

    /// <summary>Lists a bundle under <paramref name="id"/> (a package-relative path, an absolute path or a URL;
    /// "{Variable}" parts allowed).</summary>
    public CatalogWriter AddBundle(BundleInfo bundle, string id)
    {
        if (_doc.Bundles.Any(b => b.Name == bundle.Name)) throw new ArgumentException($"Bundle \"{bundle.Name}\" is listed twice.", nameof(bundle));
        _doc.Bundles.Add(new CatalogBundle { Name = bundle.Name, Id = id, Hash = bundle.Hash, Size = bundle.Size });
        return this;
    }

    /// <summary>Lists an asset held by <paramref name="bundle"/> under its address.</summary>
    public CatalogWriter AddAsset(string address, string id, AssetKind type, string bundle, IEnumerable<string>? labels = null, IEnumerable<string>? dependencies = null)
    {
        if (_doc.Bundles.All(b => b.Name != bundle)) throw new ArgumentException($"Bundle \"{bundle}\" is not listed yet.", nameof(bundle));
        var deps = dependencies?.ToList() ?? new List<string>();
        foreach (string d in deps)
            if (_doc.Bundles.All(b => b.Name != d)) throw new ArgumentException($"Dependency \"{d}\" is not a listed bundle.", nameof(dependencies));
        _doc.Assets.Add(new CatalogAsset
        {
            Address = address, Id = id, Type = type, Bundle = bundle,
            Labels = labels?.ToList() ?? new List<string>(), Dependencies = deps,
        });
        return this;
    }

    /// <summary>The catalogue's JSON text.</summary>
    public string ToJson() => AssetJson.Write(_doc);

    /// <summary>Writes "catalog.json" into <paramref name="folder"/>.</summary>
    public string WriteJson(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "catalog.json");
        File.WriteAllText(path, ToJson(), new UTF8Encoding(false));
        return path;
    }

    /// <summary>Writes "catalog.bundle" (a bundle with the catalogue text) into <paramref name="folder"/>.</summary>
    public BundleInfo WritePacked(string folder) => new BundleWriter("catalog.bundle").AddText(PackedCatalogId, ToJson()).WriteTo(folder);

    /// <summary>Writes "settings.json" into <paramref name="folder"/>.</summary>
    public static string WriteSettings(string folder, AssetSettingsDocument settings)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, AssetJson.Write(settings), new UTF8Encoding(false));
        return path;
    }
}
