using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using System.Threading.Tasks;
using Platform.Assets;
using Platform.Engine.Display;
using Platform.Engine.Objects;

namespace Vantor.Addressable;

public sealed partial class AssetsGroup
{
    // Joiners and settling code must wait on a load whether it succeeded or failed, and resume on the main thread.
    private const ConfigureAwaitOptions OnMainThreadEvenIfFailed =
        ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.SuppressThrowing;

    /// <summary>
    /// Loads the address as a <typeparamref name="T"/> into the group: a live registered asset is returned at once,
    /// a load of the same address and type in flight is joined, otherwise one asset-system load is started and its
    /// result registered. Ends with null when the address has no location, the load yields nothing, or the address
    /// was released while the load was in flight. Errors fail the task.
    /// </summary>
    public async Task<T?> LoadTask<T>(string path) where T : EngineObject
    {
        var registered = Get<T>(path);
        if (EngineObject.IsAlive(registered)) return registered;

        var (found, primaryKey, realType) = await LocateFirstAsync(path, typeof(T));
        if (!found) return null;

        // A load of this group for the address may have finished while locating.
        registered = Get<T>(path);
        if (EngineObject.IsAlive(registered)) return registered;

        if (TryGetPending(path, typeof(T), out var joined)) return await JoinAsync<T>(path, joined);

        var pending = Begin<T>(path, primaryKey, realType);
        await ((Task)pending.Done).ConfigureAwait(OnMainThreadEvenIfFailed);
        return As<T>(Settle(path, typeof(T), realType, pending), path);
    }

    /// <summary>
    /// Loads the address (see <see cref="LoadTask{T}(string)"/>) and returns an engine copy of the asset; the copy
    /// belongs to the caller and is not registered. A load that yields nothing fails the task, as the copy needs an
    /// object.
    /// </summary>
    public async Task<T> Instantiate<T>(string path) where T : EngineObject
    {
        T? asset = await LoadTask<T>(path);
        return AssetObject.Copy(asset!);
    }

    /// <summary>Locates the address for a type and gives the list back; the first location's key and type.</summary>
    private async Task<(bool Found, string PrimaryKey, Type RealType)> LocateFirstAsync(string path, Type type)
    {
        var located = _assets.LocateAssets(path, type);
        try
        {
            var list = await LocationsAsync(located);
            if (list.Count == 0) return (false, "", type);
            return (true, list[0].PrimaryKey, list[0].ResourceType);
        }
        finally
        {
            GiveBack(located);
        }
    }

    /// <summary>
    /// Waits for a location list. The untyped completion resumes in the order the asset system finished its work,
    /// on the main thread, so loads started together reach their joins in the order they were started.
    /// </summary>
    private static async Task<IList<ResourceLocation>> LocationsAsync(AssetHandle<IList<ResourceLocation>> located) =>
        await located.Untyped.Task as IList<ResourceLocation> ?? Array.Empty<ResourceLocation>();

    private static async Task<T?> JoinAsync<T>(string path, PendingLoad joined) where T : EngineObject
    {
        await ((Task)joined.Done).ConfigureAwait(OnMainThreadEvenIfFailed);
        if (joined.Released) return null;
        return As<T>(await joined.Done, path);
    }

    /// <summary>Starts a load and enters it in flight under the requested type and, when it differs, the resource type.</summary>
    private PendingLoad Begin<T>(string path, string primaryKey, Type realType)
    {
        var pending = new PendingLoad(_assets.StartAssetLoad<T>(primaryKey));
        if (!_loadingDic.TryGetValue(path, out var map)) _loadingDic.Add(path, map = new OrderedDictionary<Type, PendingLoad>());
        map[typeof(T)] = pending;
        // A load under another requested type that reports the same resource type keeps the entry it made first.
        if (realType != typeof(T)) map.TryAdd(realType, pending);
        return pending;
    }

    private bool TryGetPending(string path, Type type, out PendingLoad pending)
    {
        pending = null!;
        return _loadingDic.TryGetValue(path, out var map) && map.TryGetValue(type, out pending!);
    }

    /// <summary>
    /// Settles a finished load this group started: takes it out of flight, then registers a result, gives back the
    /// handle of a load that failed or yielded nothing, and registers nothing for a load released meanwhile (its
    /// reference went back with that release). Returns what the load hands out; rethrows the load's error.
    /// </summary>
    private object? Settle(string path, Type type, Type realType, PendingLoad pending)
    {
        if (_loadingDic.TryGetValue(path, out var map))
        {
            // Only this load's own entries: after a release the address may hold a newer load of the same type.
            if (map.TryGetValue(type, out var p) && p == pending) map.Remove(type);
            if (realType != type && map.TryGetValue(realType, out p) && p == pending) map.Remove(realType);
            if (map.Count == 0) _loadingDic.Remove(path);
        }
        if (pending.Released) return null;

        var handle = pending.Handle;
        if (pending.Done.IsFaulted || pending.Done.IsCanceled)
        {
            GiveBack(handle);
            if (pending.Done.Exception?.InnerException is { } error) ExceptionDispatchInfo.Throw(error);
            throw new TaskCanceledException(pending.Done);
        }
        object? result = pending.Done.Result;
        if (result == null)
        {
            GiveBack(handle);
            return null;
        }
        AddAsset(path, type, realType, handle);
        return result;
    }

    /// <summary>
    /// Registers a finished load under the requested type and, when it differs, the resource type. A handle that an
    /// entry held before and that no entry of the address holds any more is given back, so a reload (after the
    /// asset was destroyed, or by a routine that loads again) leaves one reference per registered load.
    /// </summary>
    private void AddAsset(string path, Type type, Type realType, AssetHandle handle)
    {
        if (!_assetDic.TryGetValue(path, out var map)) _assetDic.Add(path, map = new OrderedDictionary<Type, AssetHandle>());
        var replaced = new List<AssetHandle>(2);
        Put(map, type, handle, replaced);
        if (realType != type) Put(map, realType, handle, replaced);
        foreach (var old in replaced)
            if (old != handle && !map.ContainsValue(old)) GiveBack(old);
    }

    private static void Put(OrderedDictionary<Type, AssetHandle> map, Type type, AssetHandle handle, List<AssetHandle> replaced)
    {
        if (map.TryGetValue(type, out var old) && !replaced.Contains(old)) replaced.Add(old);
        map[type] = handle;
    }

    private void GiveBack(AssetHandle handle)
    {
        if (handle.IsValid()) _assets.ReleaseAssetHandle(handle);
    }
}
