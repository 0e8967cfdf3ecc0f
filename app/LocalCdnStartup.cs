using System;
using System.IO;
using System.Linq;
using Platform.Engine;
using Platform.Engine.Package;
using Servers.Cdn;

namespace App;

/// <summary>
/// Where the launcher finds its CDN. With <c>--cdn URL</c> every route and the default base are that URL. Otherwise,
/// when the endpoint settings name loopback bases (the built-in default), the app serves the CDN tree the build packed
/// beside it ("cdn/") on free loopback ports for as long as it runs, and points the settings there; bases elsewhere
/// (a static web server over the packer's output, say) are used as they stand.
/// </summary>
public static class LocalCdnStartup
{
    /// <summary>The folder beside the app that holds the packed CDN tree.</summary>
    public const string TreeFolder = "cdn";

    /// <summary>Adds the choice of CDN to the steps run before the first scene.</summary>
    public static AppStartup AddTo(AppStartup startup, string? treeFolder = null)
    {
        string tree = treeFolder ?? Path.Combine(AppContext.BaseDirectory, TreeFolder);
        startup.BeforeFirstScene.Add((host, options) => Choose(host, options, startup, tree));
        return startup;
    }

    /// <summary>
    /// Points the endpoint settings at <paramref name="server"/>, a local CDN the caller started and keeps (tests that
    /// inject faults per route); the command line's <c>--cdn</c> still wins.
    /// </summary>
    public static AppStartup AddTo(AppStartup startup, CdnServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        startup.BeforeFirstScene.Add((host, options) =>
        {
            var endpoints = EndpointConfig.I;
            string defaultBase = options.CdnBase ?? server.DefaultBase;
            string[] routes = options.CdnBase is string given ? new[] { given, given, given } : server.RouteBases.ToArray();
            EndpointConfig.Use(WithBases(endpoints, defaultBase, routes));
            host.Log.Info("[App] CDN " + string.Join(", ", routes.Append(defaultBase)));
        });
        return startup;
    }

    private static void Choose(EngineHost host, AppOptions options, AppStartup startup, string tree)
    {
        var endpoints = EndpointConfig.I;
        if (options.CdnRoutes is string[] routes)
        {
            string defaultBase = options.CdnBase ?? routes[0];
            EndpointConfig.Use(WithBases(endpoints, defaultBase, routes));
            host.Log.Info("[App] CDN routes " + string.Join(", ", routes) + ", default " + defaultBase + " (from the command line)");
            return;
        }
        if (options.CdnBase is string given)
        {
            EndpointConfig.Use(WithBases(endpoints, given, new[] { given, given, given }));
            host.Log.Info("[App] CDN " + given + " for every route (from the command line)");
            return;
        }
        var bases = endpoints.jxCdnBases.Append(endpoints.defaultCdnBase).ToArray();
        if (!bases.All(EmbeddedCdn.IsLocalBase))
        {
            host.Log.Info("[App] CDN bases from the settings: " + string.Join(", ", bases));
            return;
        }
        if (!Directory.Exists(tree))
        {
            host.Log.Error($"[App] the packed CDN tree \"{tree}\" is missing; build the app to pack it");
            return;
        }
        // Free ports, not the settings' fixed ones: two apps (or an app and its tests) never fight over a port.
        var server = EmbeddedCdn.Start(tree, "http://127.0.0.1:0/", new[] { "http://127.0.0.1:0/", "http://127.0.0.1:0/", "http://127.0.0.1:0/" });
        startup.Resources.Add(new RunningCdn(server, host));
        EndpointConfig.Use(WithBases(endpoints, server.DefaultBase, server.RouteBases.ToArray()));
        host.Log.Info("[App] local CDN serving " + tree + " on " + string.Join(", ", server.RouteBases.Append(server.DefaultBase)));
    }

    private static EndpointConfig WithBases(EndpointConfig endpoints, string defaultBase, string[] routeBases)
    {
        var copy = SettingsAssets.Copy(endpoints);
        copy.defaultCdnBase = defaultBase;
        copy.jxCdnBases = routeBases;
        return copy;
    }

    private sealed class RunningCdn(CdnServer server, EngineHost host) : IDisposable
    {
        public void Dispose()
        {
            server.Dispose();
            host.Log.Info("[App] local CDN stopped");
        }
    }
}
