using System;
using System.IO;
using System.Linq;
using Platform.Engine;
using Servers.Cdn;

namespace App;

/// <summary>
/// The embedded default: when the endpoint settings name loopback CDN bases, the app serves the CDN tree that the
/// build packed beside it ("cdn/") on exactly those bases, for as long as it runs. Bases elsewhere are some other
/// CDN (a static web server over the packer's output, say) and nothing is started.
/// </summary>
public static class LocalCdnStartup
{
    /// <summary>The folder beside the app that holds the packed CDN tree.</summary>
    public const string TreeFolder = "cdn";

    /// <summary>Adds the start of the local CDN to the steps run before the first scene.</summary>
    public static AppStartup AddTo(AppStartup startup)
    {
        startup.BeforeFirstScene.Add((host, _) => Start(host, startup, Path.Combine(AppContext.BaseDirectory, TreeFolder)));
        return startup;
    }

    private static void Start(EngineHost host, AppStartup startup, string tree)
    {
        var endpoints = EndpointConfig.I;
        var bases = endpoints.jxCdnBases.Append(endpoints.defaultCdnBase).ToArray();
        if (!bases.All(EmbeddedCdn.IsLocalBase))
        {
            host.Log.Info("[App] CDN bases point elsewhere; the local CDN is not started: " + string.Join(", ", bases));
            return;
        }
        if (!Directory.Exists(tree))
        {
            host.Log.Error($"[App] the packed CDN tree \"{tree}\" is missing; build the app to pack it");
            return;
        }
        try
        {
            startup.Resources.Add(EmbeddedCdn.Start(tree, endpoints.defaultCdnBase, endpoints.jxCdnBases));
            host.Log.Info("[App] local CDN serving " + tree + " on " + string.Join(", ", bases));
        }
        catch (IOException e)
        {
            host.Log.Error("[App] the local CDN cannot listen (" + e.Message + "); free the ports or point the endpoint settings at another CDN");
        }
    }
}
