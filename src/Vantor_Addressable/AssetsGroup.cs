using System;
using System.Collections.Generic;
using Platform.Assets;
using Platform.Engine.Objects;

namespace Vantor.Addressable;

/// <summary>
/// A per-owner registry of addressable assets: load by address, address list or label, read back by type, copy,
/// protect chosen addresses and release by address, label or all. The group holds exactly one reference on every
/// load it started and registered, however many callers received the asset. Main thread only.
/// </summary>
public sealed partial class AssetsGroup
{
    // Finished loads: address -> requested (and resource) type -> handle. Only handles with a result. A label's
    // addresses come and go one by one, so the outer maps must let go of any address at the same cost.
    private readonly OrderedMap<string, OrderedDictionary<Type, AssetHandle>> _assetDic = new(StringComparer.Ordinal);
    // Loads of this group in flight, keyed the same way; one pending load may stand under two types.
    private readonly OrderedMap<string, OrderedDictionary<Type, PendingLoad>> _loadingDic = new(StringComparer.Ordinal);
    // Addresses that Release leaves alone and that ReleaseAll keeps registered. Every release asks it of each address
    // it meets, and a label can be most of the catalogue, so it is a set, not a list to search.
    private readonly HashSet<string> _protectList = new(StringComparer.Ordinal);
    // Scratch space of ReleaseAll; empty between calls.
    private readonly OrderedMap<string, OrderedDictionary<Type, AssetHandle>> _protectTempDic = new(StringComparer.Ordinal);
    private readonly AssetSystemCalls _assets;

    /// <summary>An empty group on the current engine host's asset system.</summary>
    public AssetsGroup() : this(AssetSystemCalls.Current) { }

    internal AssetsGroup(AssetSystemCalls assets) => _assets = assets;

    /// <summary>Whether the address has a finished registration of any type.</summary>
    public bool HasLoad(string path) => _assetDic.ContainsKey(path);

    /// <summary>Whether the address has a finished registration under exactly <typeparamref name="T"/>.</summary>
    public bool HasLoad<T>(string path) where T : EngineObject =>
        _assetDic.TryGetValue(path, out var map) && map.ContainsKey(typeof(T));

    /// <summary>
    /// The asset registered at <paramref name="path"/> as a <typeparamref name="T"/>: the entry under
    /// <typeparamref name="T"/>, else the one under the base object type (which must then hold a
    /// <typeparamref name="T"/>, or the call fails with <see cref="InvalidCastException"/>), else the first entry that
    /// holds a <typeparamref name="T"/>; null when there is none.
    /// </summary>
    public T? Get<T>(string path) where T : EngineObject
    {
        if (!_assetDic.TryGetValue(path, out var map)) return null;
        if (map.TryGetValue(typeof(T), out var handle) || map.TryGetValue(typeof(EngineObject), out handle))
            return As<T>(handle.Result, path);
        foreach (var entry in map)
            if (entry.Value.Result is T found) return found;
        return null;
    }

    /// <summary>The asset registered at <paramref name="path"/> under the base object type (see <see cref="Get(string, Type)"/>).</summary>
    public EngineObject? Get(string path) => Get(path, typeof(EngineObject));

    /// <summary>
    /// The asset registered at <paramref name="path"/> under <paramref name="type"/>, else under the base object type,
    /// else the first registered one whatever its type; null when the address has none.
    /// </summary>
    public EngineObject? Get(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_assetDic.TryGetValue(path, out var map)) return null;
        if (map.TryGetValue(type, out var handle) || map.TryGetValue(typeof(EngineObject), out handle))
            return As<EngineObject>(handle.Result, path);
        return map.Count == 0 ? null : As<EngineObject>(map.GetAt(0).Value.Result, path);
    }

    /// <summary>Protects an address (loaded or not) unless it is already protected.</summary>
    public void AddProtect(string path)
    {
        _protectList.Add(path);
    }

    /// <summary>Removes an address from the protect list if it is listed.</summary>
    public void RemoveProtect(string path) => _protectList.Remove(path);

    /// <summary>Empties the protect list.</summary>
    public void ClearProtect() => _protectList.Clear();

    private bool IsProtected(string path) => _protectList.Contains(path);

    private static T? As<T>(object? result, string path) where T : class => result switch
    {
        null => null,
        T typed => typed,
        _ => throw new InvalidCastException($"The asset at \"{path}\" is a {result.GetType().Name}, not a {typeof(T).Name}."),
    };
}
