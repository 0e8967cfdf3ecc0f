using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Platform.Assets;
using Platform.Engine.Logging;
using Platform.Engine.Objects;

namespace Vantor.Addressable;

public sealed partial class AssetsGroup
{
    /// <summary>
    /// Loads every address at once (each as <see cref="LoadTask{T}(string)"/>) and ends with their results in path
    /// order. After the i-th result, in path order, <paramref name="percentCallback"/> gets i / (n - 1); a single
    /// address reports 1.
    /// </summary>
    public async Task<T?[]> LoadTask<T>(Action<float>? percentCallback, string[] paths) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(paths);
        // Every load starts before the first wait, so they all run side by side.
        var loads = new Task<T?>[paths.Length];
        for (int i = 0; i < paths.Length; i++) loads[i] = LoadTask<T>(paths[i]);
        var results = new T?[paths.Length];
        for (int i = 0; i < loads.Length; i++)
        {
            results[i] = await loads[i];
            percentCallback?.Invoke(Progress(i, loads.Length));
        }
        return results;
    }

    /// <summary>The batch load without progress calls.</summary>
    public Task<T?[]> LoadTask<T>(string[] paths) where T : EngineObject => LoadTask<T>(null, paths);

    /// <summary>The batch load with the progress callback given last.</summary>
    public Task<T?[]> LoadTask<T>(string[] paths, Action<float>? percentCallback) where T : EngineObject => LoadTask<T>(percentCallback, paths);

    /// <summary>
    /// Loads every address of a label at once, each registered under its own address. Progress: 0, then
    /// i / (n - 1) after the i-th load in location order (1 for a single location), then 1.
    /// </summary>
    public async Task LoadLabelTask<T>(string label, Action<float>? percentCallback) where T : EngineObject
    {
        var located = _assets.LocateAssets(label, typeof(T));
        try
        {
            var locations = await LocationsAsync(located);
            var loads = new Task<T?>[locations.Count];
            for (int i = 0; i < loads.Length; i++) loads[i] = LoadTask<T>(locations[i].PrimaryKey);
            percentCallback?.Invoke(0f);
            for (int i = 0; i < loads.Length; i++)
            {
                await loads[i];
                percentCallback?.Invoke(Progress(i, loads.Length));
            }
            percentCallback?.Invoke(1f);
        }
        finally
        {
            // Given back on failure too: the list is the group's reference like any other.
            GiveBack(located);
        }
    }

    /// <summary>The label load without progress calls.</summary>
    public Task LoadLabelTask<T>(string label) where T : EngineObject => LoadLabelTask<T>(label, null);

    /// <summary>Releases every address of the label found for <paramref name="type"/>, as <see cref="Release(string)"/> does.</summary>
    public async Task ReleaseLabel(string label, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var located = _assets.LocateAssets(label, type);
        try
        {
            foreach (var location in await LocationsAsync(located)) Release(location.PrimaryKey);
        }
        finally
        {
            GiveBack(located);
        }
    }

    /// <summary>Releases every address of the label found for <typeparamref name="T"/>; started and left running.</summary>
    public void ReleaseLabel<T>(string label) where T : EngineObject => _ = ReleaseLabelLogged(label, typeof(T));

    private async Task ReleaseLabelLogged(string label, Type type)
    {
        // Nobody awaits this release, so an error would otherwise vanish.
        try { await ReleaseLabel(label, type); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Progress after the i-th of n loads: i / (n - 1) in single precision; 1 when there is only one.</summary>
    private static float Progress(int i, int n) => n == 1 ? 1f : (float)i / (float)(n - 1);
}
