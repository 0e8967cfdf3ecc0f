using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Platform.Engine;
using Platform.Store;
using Servers.OrderServer;

namespace App;

/// <summary>
/// Runs the game's purchases on the desktop: an order server on a free loopback port for as long as the app runs, a
/// demo account whose token and sign key are made afresh each run (kept in memory only), and a stand-in of the
/// store's billing that pays at the server's stand-in store. Both are offered to the game through <see cref="StoreServices"/>.
/// </summary>
public static class OrderServerStartup
{
    /// <summary>The app id the demo account's requests are signed with.</summary>
    public const string AppId = "demo-app";
    /// <summary>The demo account's user id.</summary>
    public const string Uid = "demo-player";

    /// <summary>Adds the order server to the steps run before the first scene; it stops when the app exits.</summary>
    public static AppStartup AddTo(AppStartup startup)
    {
        ArgumentNullException.ThrowIfNull(startup);
        startup.BeforeFirstScene.Add((host, _) => Start(host, startup));
        return startup;
    }

    private static void Start(EngineHost host, AppStartup startup)
    {
        string token = NewSecret(), signKey = NewSecret();
        var store = new StandInStore();
        var options = new OrderServerOptions
        {
            AppId = AppId,
            SignKey = signKey,
            Accounts = new Dictionary<string, string> { [Uid] = token },
            Store = store,
            Port = 0,
        };
        OrderServer server;
        try
        {
            // Started on the thread pool so nothing waits on the main thread's context.
            server = Task.Run(() => OrderServer.StartAsync(options)).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            host.Log.Error("[App] the order server did not start, so the shop stays closed: " + e.Message);
            return;
        }
        string packageName = host.App.Settings.ApplicationId;
        var account = new StoreAccount(server.BaseUrl, AppId, token, signKey, Uid, packageName);
        var installed = StoreServices.Install(account, new StandInStoreBilling(store, packageName, host.Context));
        startup.Resources.Add(new RunningOrderServer(server, installed, host));
        host.Log.Info("[App] order server on " + server.BaseUrl + " for " + Uid);
    }

    private static string NewSecret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>Withdraws the store services, then stops the server.</summary>
    private sealed class RunningOrderServer(OrderServer server, IDisposable installed, EngineHost host) : IDisposable
    {
        public void Dispose()
        {
            installed.Dispose();
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            host.Log.Info("[App] order server stopped");
        }
    }
}
