using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Platform.Engine;
using Servers.AnalyticsReceiver;

namespace App;

/// <summary>
/// Receives the game's analytics on the desktop. When the endpoint settings send them to a loopback address (the
/// built-in default) and nothing listens there yet, the app runs the analytics receiver on that port for as long as
/// it runs and appends every event it gets to <see cref="RecordFile"/> in the persistent-data folder. A receiver that
/// already listens there (a test's, or another app's) is left to take them.
/// </summary>
public static class AnalyticsReceiverStartup
{
    /// <summary>The JSON-lines file, in the persistent-data folder, that the app's own receiver appends events to.</summary>
    public const string RecordFile = "analytics-received.jsonl";

    /// <summary>Adds the receiver to the steps run before the first scene; it stops when the app exits.</summary>
    public static AppStartup AddTo(AppStartup startup)
    {
        ArgumentNullException.ThrowIfNull(startup);
        startup.BeforeFirstScene.Add((host, _) => Start(host, startup));
        return startup;
    }

    private static void Start(EngineHost host, AppStartup startup)
    {
        var endpoints = EndpointConfig.I;
        int[] ports = new[] { endpoints.analyticsServerUrl, endpoints.jxAnalyticsUrl }
            .Select(LoopbackEventsPort).Where(p => p > 0).Distinct().ToArray();
        string record = Path.Combine(host.App.PersistentDataPath, RecordFile);
        foreach (int port in ports)
        {
            try
            {
                // Started on the thread pool so nothing waits on the main thread's context.
                AnalyticsReceiver receiver = Task.Run(() => AnalyticsReceiver.StartAsync(port, record)).GetAwaiter().GetResult();
                startup.Resources.Add(new RunningReceiver(receiver));
                host.Log.Info("[App] analytics receiver on " + receiver.Url + ", events appended to " + record);
            }
            catch (IOException)
            {
                host.Log.Info($"[App] analytics go to the receiver already listening on port {port}");
            }
        }
    }

    // The port of an http://127.0.0.1:PORT/events address (the receiver's only path), or 0 for any other address.
    private static int LoopbackEventsPort(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttp && uri.Host == "127.0.0.1"
            && uri.AbsolutePath == "/events" && !uri.IsDefaultPort
            ? uri.Port
            : 0;

    private sealed class RunningReceiver(AnalyticsReceiver receiver) : IDisposable
    {
        public void Dispose() => Task.Run(() => receiver.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
