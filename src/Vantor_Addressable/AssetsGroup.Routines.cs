using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading.Tasks;
using Platform.Assets;
using Platform.Engine.Logging;
using Platform.Engine.Objects;

namespace Vantor.Addressable;

public sealed partial class AssetsGroup
{
    /// <summary>
    /// The frame-stepped single load, for a routine runner: finishes at once for a live registered asset, else
    /// locates, joins a load in flight or starts one and registers its result. It does not look the address up again
    /// after locating, so an asset registered meanwhile is loaded again and replaced. Delivers no value: read the
    /// asset with the lookups.
    /// </summary>
    public IEnumerator LoadRoutine<T>(string path) where T : EngineObject
    {
        if (EngineObject.IsAlive(Get<T>(path))) yield break;

        var located = _assets.LocateAssets(path, typeof(T));
        string primaryKey;
        Type realType;
        try
        {
            yield return located;
            var locations = LocationsOf(located);
            if (locations.Count == 0) yield break;
            primaryKey = locations[0].PrimaryKey;
            realType = locations[0].ResourceType;
        }
        finally
        {
            GiveBack(located);
        }

        if (TryGetPending(path, typeof(T), out var joined))
        {
            yield return joined.Handle;
            yield break;
        }

        var pending = Begin<T>(path, primaryKey, realType);
        bool settled = false;
        try
        {
            yield return pending.Handle;
            settled = true;
            Settle(path, typeof(T), realType, pending);
        }
        finally
        {
            // A routine stopped while its load is in flight still settles the load when it lands, as the task form would.
            if (!settled) _ = SettleWhenDone(path, typeof(T), realType, pending);
        }
    }

    /// <summary>
    /// The frame-stepped label load: the addresses of the label are loaded strictly one after another. Progress: 0,
    /// then i / (n - 1) after the i-th load (1 for a single location), then 1.
    /// </summary>
    public IEnumerator LoadLabelRoutine<T>(string label, Action<float>? percentCallback) where T : EngineObject
    {
        var located = _assets.LocateAssets(label, typeof(T));
        try
        {
            yield return located;
            var locations = LocationsOf(located);
            var loads = new IEnumerator[locations.Count];
            for (int i = 0; i < loads.Length; i++) loads[i] = LoadRoutine<T>(locations[i].PrimaryKey);
            percentCallback?.Invoke(0f);
            for (int i = 0; i < loads.Length; i++)
            {
                yield return loads[i];
                percentCallback?.Invoke(Progress(i, loads.Length));
            }
            percentCallback?.Invoke(1f);
        }
        finally
        {
            GiveBack(located);
        }
    }

    /// <summary>The frame-stepped label load without progress calls.</summary>
    public IEnumerator LoadLabelRoutine<T>(string label) where T : EngineObject
    {
        yield return LoadLabelRoutine<T>(label, null);
    }

    private static IList<ResourceLocation> LocationsOf(AssetHandle<IList<ResourceLocation>> located)
    {
        if (located.Status == AssetStatus.Failed && located.OperationException is { } error)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return located.Result ?? (IList<ResourceLocation>)Array.Empty<ResourceLocation>();
    }

    private async Task SettleWhenDone(string path, Type type, Type realType, PendingLoad pending)
    {
        await ((Task)pending.Done).ConfigureAwait(OnMainThreadEvenIfFailed);
        try { Settle(path, type, realType, pending); }
        catch (Exception e) { Log.Exception(e); }
    }
}
