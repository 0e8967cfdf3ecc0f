using System;
using System.Collections.Generic;
using Platform.Assets;

namespace Vantor.Addressable;

/// <summary>
/// The three asset-system calls a group makes, in one place: every handle a group starts and every reference it
/// gives back passes here, so the balance of starts and releases can be checked against the real asset system.
/// </summary>
internal class AssetSystemCalls
{
    /// <summary>The calls of the current engine host's asset system.</summary>
    public static readonly AssetSystemCalls Current = new();

    /// <summary>Starts resolving a key (an address or a label) for a type.</summary>
    public virtual AssetHandle<IList<ResourceLocation>> LocateAssets(object key, Type type) => AssetSystem.LocateAssets(key, type);

    /// <summary>Starts loading one asset by its primary key.</summary>
    public virtual AssetHandle<T> StartAssetLoad<T>(string primaryKey) => AssetSystem.StartAssetLoad<T>(primaryKey);

    /// <summary>Gives back one reference.</summary>
    public virtual void ReleaseAssetHandle(AssetHandle handle) => AssetSystem.ReleaseAssetHandle(handle);
}
