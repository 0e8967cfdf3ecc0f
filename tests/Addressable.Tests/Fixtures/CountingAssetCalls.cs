using Platform.Assets;
using Vantor.Addressable;

namespace Addressable.Tests.Fixtures;

/// <summary>
/// The real asset-system calls, with a record of every handle a group started and every reference it gave back.
/// </summary>
internal sealed class CountingAssetCalls : AssetSystemCalls
{
    public List<AssetHandle> Started { get; } = new();
    public List<AssetHandle> Released { get; } = new();
    /// <summary>Primary keys of the asset loads, in start order.</summary>
    public List<string> Loads { get; } = new();
    public List<AssetHandle> LoadHandles { get; } = new();
    /// <summary>For each asset load, how many earlier asset loads were still running when it started.</summary>
    public List<int> RunningAtStart { get; } = new();
    public int Locates { get; private set; }

    public override AssetHandle<IList<ResourceLocation>> LocateAssets(object key, Type type)
    {
        var handle = base.LocateAssets(key, type);
        Started.Add(handle);
        Locates++;
        return handle;
    }

    public override AssetHandle<T> StartAssetLoad<T>(string primaryKey)
    {
        RunningAtStart.Add(LoadHandles.Count(h => h.IsValid() && !h.IsDone));
        var handle = base.StartAssetLoad<T>(primaryKey);
        Started.Add(handle);
        Loads.Add(primaryKey);
        LoadHandles.Add(handle);
        return handle;
    }

    public override void ReleaseAssetHandle(AssetHandle handle)
    {
        Released.Add(handle);
        base.ReleaseAssetHandle(handle);
    }

    /// <summary>Handles started and not given back yet.</summary>
    public int Outstanding => Started.Count(h => !Released.Contains(h));

    public bool WasReleased(AssetHandle handle) => Released.Contains(handle);

    /// <summary>Every handle started was given back exactly once, and nothing else was.</summary>
    public void AssertBalanced()
    {
        foreach (var h in Started)
        {
            Assert.Equal(1, Released.Count(r => r == h));
            Assert.False(h.IsValid(), h.DebugName + " is still valid.");
        }
        Assert.Equal(Started.Count, Released.Count);
    }
}
