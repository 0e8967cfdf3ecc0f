namespace Platform.Assets;

/// <summary>Resolves keys (addresses, labels, internal ids, bundle names) to locations; one per loaded catalogue.</summary>
public sealed class ResourceLocator
{
    private readonly Dictionary<string, List<ResourceLocation>> _byKey;
    private readonly List<string> _keys;

    internal ResourceLocator(string locatorId, Dictionary<string, List<ResourceLocation>> byKey, List<string> keys)
    {
        LocatorId = locatorId;
        _byKey = byKey;
        _keys = keys;
    }

    /// <summary>The catalogue's locator id.</summary>
    public string LocatorId { get; }

    /// <summary>Every key in catalogue order (addresses and ids first, then labels, then bundle names).</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>
    /// The locations of <paramref name="key"/> whose resource loads as <paramref name="type"/> (any type when null).
    /// </summary>
    public bool Locate(object key, Type? type, out IList<ResourceLocation> locations)
    {
        locations = Array.Empty<ResourceLocation>();
        if (key is not string k || !_byKey.TryGetValue(k, out var all)) return false;
        var found = all.Where(l => AssetTypes.CanLoadAs(l.ResourceType, type)).ToList();
        if (found.Count == 0) return false;
        locations = found;
        return true;
    }
}
