using System.Collections.Generic;
using Platform.Assets;

namespace Vantor.Addressable;

public sealed partial class AssetsGroup
{
    /// <summary>
    /// Releases one address: nothing for a protected address; otherwise its finished entries if it has any, else
    /// its loads in flight (which then end with null and register nothing).
    /// </summary>
    public void Release(string path)
    {
        if (IsProtected(path)) return;
        if (_assetDic.TryGetValue(path, out var finished))
        {
            // A handle registered under two types is met twice; the second meeting finds it no longer valid.
            foreach (var entry in finished) GiveBack(entry.Value);
            _assetDic.Remove(path);
        }
        else if (_loadingDic.TryGetValue(path, out var loading))
        {
            foreach (var entry in loading) Abandon(entry.Value);
            _loadingDic.Remove(path);
        }
    }

    /// <summary>Releases each address of the array in order.</summary>
    public void Release(string[] paths)
    {
        foreach (string path in paths) Release(path);
    }

    /// <summary>
    /// Releases everything but the finished entries of protected addresses, which stay registered; loads in flight
    /// are released whatever their address. The protect list is kept.
    /// </summary>
    public void ReleaseAll()
    {
        _protectTempDic.Clear();
        foreach (var entry in _assetDic)
        {
            if (IsProtected(entry.Key)) _protectTempDic.Add(entry.Key, entry.Value);
            else foreach (var typed in entry.Value) GiveBack(typed.Value);
        }
        foreach (var entry in _loadingDic)
            foreach (var typed in entry.Value) Abandon(typed.Value);
        _assetDic.Clear();
        _loadingDic.Clear();
        foreach (var entry in _protectTempDic) _assetDic.Add(entry.Key, entry.Value);
        _protectTempDic.Clear();
    }

    private void Abandon(PendingLoad pending)
    {
        pending.Released = true;
        GiveBack(pending.Handle);
    }
}
