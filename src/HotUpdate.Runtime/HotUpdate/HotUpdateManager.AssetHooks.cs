using System;
using System.Collections.Generic;
using Platform.Assets;
using Platform.Web;

namespace Pelko;

// The two hooks into the asset system: stored copies of its settings and catalogue, and remote bundles that are
// sent to the CDN route selected when each request goes out.
public partial class HotUpdateManager
{
    // A placeholder host under the reserved ".invalid" domain: an id that escaped the rewrite reaches no server.
    private const string RemoteBundleIdPrefix = "https://remote-bundles-cdn.invalid/";

    private ISet<string> localBundles = new HashSet<string>();
    private string _bundleDirectory = "";

    /// <summary>Takes the shipped bundle names and installs the id transform and the CDN rewrite (once).</summary>
    public void LoadLocalBundle(ISet<string> list)
    {
        localBundles = list;
        _bundleDirectory = GetDownloadFile("addressable/");
        AssetSystem.InternalIdTransform = InternalIdTransformFunc;
        AssetSystem.WebRequestOverride -= ApplyCurrentCdn;
        AssetSystem.WebRequestOverride += ApplyCurrentCdn;
    }

    /// <summary>Settings and catalogue to their stored copies; remote bundles marked for the CDN rewrite; the rest unchanged.</summary>
    internal string InternalIdTransformFunc(ResourceLocation location)
    {
        string id = location.InternalId;
        string name = id.Substring(id.LastIndexOfAny(new[] { '/', '\\' }) + 1);
        if (name is "settings.json" or "catalog.json" or "catalog.bundle") return GetDownloadDataPath(name);
        if (!name.EndsWith(".bundle", StringComparison.Ordinal)) return id;
        if (localBundles.Contains(name)) return id;
        return RemoteBundleIdPrefix + _bundleDirectory + name;
    }

    /// <summary>Points a marked bundle request at the currently selected CDN route.</summary>
    /// <exception cref="PelkoException">The marked path does not resolve to an http or https address (the download fails).</exception>
    internal void ApplyCurrentCdn(WebRequest request)
    {
        if (!request.Url.StartsWith(RemoteBundleIdPrefix, StringComparison.Ordinal)) return;
        string url = LightPreloadWebRequestHelper.ResolveUrl(request.Url.Substring(RemoteBundleIdPrefix.Length));
        if (!LightPreloadWebRequestHelper.IsWebUrl(url))
            throw new PelkoException("资源包地址不是 http 或 https: " + url);
        request.Url = url;
    }

    internal static string RemoteBundlePrefixForTests => RemoteBundleIdPrefix;
}
