using System.Text.RegularExpressions;
using Platform.Assets.Formats;
using Platform.Web;

namespace Platform.Assets;

/// <summary>Reads the settings and the catalogue they name, and turns the catalogue into a locator.</summary>
internal static partial class CatalogLoader
{
    /// <summary>The default id of the settings file: inside the app package.</summary>
    public const string DefaultSettingsId = "addressable/settings.json";

    /// <summary>
    /// Group 1 is the name without its braces. A placeholder with other characters, such as
    /// {my-path}, does not match and stays in the id as written.
    /// </summary>
    [GeneratedRegex(@"\{([A-Za-z0-9_.]+)\}")]
    private static partial Regex VariablePattern();

    public static async Task<(AssetSettingsDocument Settings, ResourceLocator Locator)> LoadAsync(AssetRuntime runtime, string settingsId)
    {
        var settings = await ReadJsonAsync<AssetSettingsDocument>(runtime, settingsId, "settings", $"Asset settings \"{settingsId}\"");
        if (string.IsNullOrWhiteSpace(settings.Catalog)) throw new InvalidDataException($"Asset settings \"{settingsId}\" name no catalogue.");
        string catalogId = Relative(settingsId, settings.Catalog);
        CatalogDocument doc;
        if (catalogId.EndsWith(".bundle", StringComparison.OrdinalIgnoreCase))
        {
            BundleArchive archive = await OpenPackedAsync(runtime, catalogId);
            if (archive.KindOf(Writing.CatalogWriter.PackedCatalogId) != AssetKind.Text)
                throw new InvalidDataException($"Packed catalogue \"{catalogId}\" holds no text \"{Writing.CatalogWriter.PackedCatalogId}\".");
            doc = AssetJson.Parse<CatalogDocument>(archive.OpenRead(Writing.CatalogWriter.PackedCatalogId), $"Catalogue \"{catalogId}\"");
        }
        else doc = await ReadJsonAsync<CatalogDocument>(runtime, catalogId, "catalogue", $"Catalogue \"{catalogId}\"");
        return (settings, Build(runtime, doc, settings, catalogId));
    }

    public static ResourceLocator Build(AssetRuntime runtime, CatalogDocument doc, AssetSettingsDocument settings, string what)
    {
        var variables = new Dictionary<string, string>(settings.Variables, StringComparer.Ordinal);
        variables.TryAdd("LocalLoadPath", "addressable");
        var bundles = new Dictionary<string, ResourceLocation>(StringComparer.Ordinal);
        foreach (var b in doc.Bundles)
        {
            if (string.IsNullOrWhiteSpace(b.Name) || !b.Name.EndsWith(".bundle", StringComparison.Ordinal))
                throw new InvalidDataException($"Catalogue \"{what}\" lists a bundle without a \".bundle\" name (\"{b.Name}\").");
            if (bundles.ContainsKey(b.Name)) throw new InvalidDataException($"Catalogue \"{what}\" lists bundle \"{b.Name}\" twice.");
            if (b.Size < 0) throw new InvalidDataException($"Catalogue \"{what}\" gives bundle \"{b.Name}\" a negative size.");
            string id = VariablePattern().Replace(b.Id, m => variables.TryGetValue(m.Groups[1].Value, out var v)
                ? v.TrimEnd('/')
                : throw new InvalidDataException($"Catalogue \"{what}\": bundle \"{b.Name}\" uses the unknown variable {m.Value}."));
            var data = new BundleLocationData(runtime, b.Name, b.Hash ?? "", b.Size);
            bundles[b.Name] = new ResourceLocation(id, b.Name, typeof(AssetBundle), Array.Empty<ResourceLocation>(), data);
        }

        var byKey = new Dictionary<string, List<ResourceLocation>>(StringComparer.Ordinal);
        var keys = new List<string>();
        // A key's list can hold every asset of the catalogue (a label they all carry), so whether a location stands
        // there already is told by the few keys that location went under, never by a search of the list.
        var keysOfLocation = new HashSet<string>(StringComparer.Ordinal);
        void Add(string key, ResourceLocation loc)
        {
            if (string.IsNullOrEmpty(key) || !keysOfLocation.Add(key)) return;
            if (!byKey.TryGetValue(key, out var list))
            {
                byKey[key] = list = new List<ResourceLocation>();
                keys.Add(key);
            }
            list.Add(loc);
        }

        var assets = new List<(CatalogAsset Entry, ResourceLocation Location)>();
        // The same for an asset's bundles: one may list as many as the catalogue has.
        var depsOfAsset = new HashSet<ResourceLocation>(ReferenceEqualityComparer.Instance);
        foreach (var a in doc.Assets)
        {
            if (string.IsNullOrEmpty(a.Address) || string.IsNullOrEmpty(a.Id))
                throw new InvalidDataException($"Catalogue \"{what}\" lists an asset without an address or id.");
            if (!bundles.TryGetValue(a.Bundle, out var own))
                throw new InvalidDataException($"Catalogue \"{what}\": asset \"{a.Address}\" lies in the unlisted bundle \"{a.Bundle}\".");
            var deps = new List<ResourceLocation> { own };
            depsOfAsset.Clear();
            depsOfAsset.Add(own);
            foreach (string d in a.Dependencies ?? new List<string>())
            {
                if (!bundles.TryGetValue(d, out var dep))
                    throw new InvalidDataException($"Catalogue \"{what}\": asset \"{a.Address}\" needs the unlisted bundle \"{d}\".");
                if (depsOfAsset.Add(dep)) deps.Add(dep);
            }
            var loc = new ResourceLocation(a.Id, a.Address, AssetTypes.Of(a.Type), deps, null);
            assets.Add((a, loc));
            keysOfLocation.Clear();
            Add(a.Address, loc);
            Add(a.Id, loc);
        }
        foreach (var (a, loc) in assets)
        {
            // Its address and id hold it already: a label that repeats one of them adds nothing.
            keysOfLocation.Clear();
            keysOfLocation.Add(a.Address);
            keysOfLocation.Add(a.Id);
            foreach (string label in a.Labels ?? new List<string>()) Add(label, loc);
        }
        foreach (var b in bundles.Values)
        {
            keysOfLocation.Clear();
            Add(b.PrimaryKey, b);
        }
        return new ResourceLocator(string.IsNullOrEmpty(doc.LocatorId) ? "catalog" : doc.LocatorId, byKey, keys);
    }

    // A settings file or catalogue from the network is read whole into memory, so it is held to the limit of a text.
    // One read from a file (the stored copy the file stage wrote, or the app package's) is parsed as it is read, on
    // the pool: it is never held whole, let alone twice (bytes, then text), so its own, larger limit applies.
    private static async Task<T> ReadJsonAsync<T>(AssetRuntime runtime, string id, string what, string named) where T : class
    {
        string resolved = Resolve(runtime, id);
        if (BundleStore.IsRemote(resolved))
        {
            byte[] bytes = await runtime.Web.GetAsync(resolved, $"the {what}", DownloadLimits.For(runtime.Host).TextBytes, _ => { });
            return AssetJson.Parse<T>(new MemoryStream(bytes, writable: false), named);
        }
        string path = LocalFile(runtime, id, resolved, what);
        return await Task.Run(() =>
        {
            using FileStream file = OpenWithinLimit(runtime, path, what);
            return AssetJson.Parse<T>(file, named);
        });
    }

    // A packed catalogue from a file is opened from it: only its entries are read.
    private static async Task<BundleArchive> OpenPackedAsync(AssetRuntime runtime, string id)
    {
        string resolved = Resolve(runtime, id);
        if (BundleStore.IsRemote(resolved))
            return BundleArchive.Open(FileName(id), await runtime.Web.GetAsync(resolved, "the catalogue", DownloadLimits.For(runtime.Host).TextBytes, _ => { }));
        string path = LocalFile(runtime, id, resolved, "catalogue");
        return await Task.Run(() =>
        {
            using FileStream file = OpenWithinLimit(runtime, path, "catalogue");
            return BundleArchive.Open(FileName(id), file);
        });
    }

    private static string Resolve(AssetRuntime runtime, string id) =>
        runtime.TransformId(new ResourceLocation(id, FileName(id), typeof(TextAsset), Array.Empty<ResourceLocation>(), null));

    private static string LocalFile(AssetRuntime runtime, string id, string resolved, string what)
    {
        string path = runtime.Bundles.LocalPath(resolved);
        if (!File.Exists(path)) throw new FileNotFoundException($"The asset {what} \"{id}\" was not found at \"{path}\".", path);
        return path;
    }

    private static FileStream OpenWithinLimit(AssetRuntime runtime, string path, string what)
    {
        long limit = DownloadLimits.For(runtime.Host).CatalogFileBytes;
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        if (file.Length <= limit) return file;
        long length = file.Length;
        file.Dispose();
        throw new InvalidDataException($"The asset {what} \"{path}\" is {length} bytes, over the limit of {limit} bytes.");
    }

    /// <summary>
    /// Only a remote id loses its query or fragment, since a local file name may contain those
    /// characters. The cut comes before the search for the last slash, because a query can hold
    /// slashes too: "ui.bundle?p=a/b" at the end of a URL yields "ui.bundle".
    /// </summary>
    internal static string FileName(string id)
    {
        string s = id.Replace('\\', '/');
        int q = s.IndexOfAny(new[] { '?', '#' });
        if (q >= 0 && BundleStore.IsRemote(s)) s = s[..q];
        return s[(s.LastIndexOf('/') + 1)..];
    }

    /// <summary>
    /// Places the catalogue beside the settings: "addressable/settings.json" with "catalog.json"
    /// gives "addressable/catalog.json". A URL or rooted path is used unchanged, as is any name
    /// when the settings id has no folder.
    /// </summary>
    private static string Relative(string settingsId, string catalog)
    {
        if (BundleStore.IsRemote(catalog) || Path.IsPathRooted(catalog)) return catalog;
        string s = settingsId.Replace('\\', '/');
        int slash = s.LastIndexOf('/');
        return slash < 0 ? catalog : s[..(slash + 1)] + catalog;
    }
}
