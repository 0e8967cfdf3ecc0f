using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Platform.Engine;
using Platform.Engine.Package;
using Servers.AnalyticsReceiver;

namespace App;

/// <summary>
/// Receives the game's analytics on the desktop. While the endpoint settings keep the built-in default address of an
/// analytics project (a fixed loopback port), the app runs its own analytics receiver on a free loopback port for as
/// long as it runs, points those settings there, and appends every event it gets to <see cref="RecordFile"/> in the
/// app's own folder: two apps on one machine never send to each other's receiver. An address the settings name
/// otherwise is used as it stands.
/// </summary>
public static class AnalyticsReceiverStartup
{
    /// <summary>The JSON-lines file, in the app's own folder, that the app's own receiver appends events to.</summary>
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
        var builtIn = EndpointConfig.LoadEmbedded();
        bool makers = endpoints.analyticsServerUrl == builtIn.analyticsServerUrl;
        bool publisher = endpoints.jxAnalyticsUrl == builtIn.jxAnalyticsUrl;
        if (!makers && !publisher)
        {
            host.Log.Info($"[App] analytics go to {endpoints.analyticsServerUrl} and {endpoints.jxAnalyticsUrl} (from the settings)");
            return;
        }

        string record = Path.Combine(host.App.AppFilesPath, RecordFile);
        AnalyticsReceiver receiver;
        try
        {
            // Started on the thread pool so nothing waits on the main thread's context.
            receiver = Task.Run(() => AnalyticsReceiver.StartAsync(0, record)).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            host.Log.Error("[App] the analytics receiver did not start, events stay unsent: " + e.Message);
            return;
        }
        startup.Resources.Add(new RunningReceiver(receiver, host));
        int recordFailures = 0;
        receiver.RecordFailed += error =>
        {
            // Said once: on a full disk every batch would say it again.
            if (Interlocked.Increment(ref recordFailures) == 1) host.Log.Warning("[App] analytics events are not recorded: " + error);
        };
        var pointed = SettingsAssets.Copy(endpoints);
        if (makers) pointed.analyticsServerUrl = receiver.Url;
        if (publisher) pointed.jxAnalyticsUrl = receiver.Url;
        EndpointConfig.Use(pointed);
        host.Log.Info("[App] analytics receiver on " + receiver.Url + ", events appended to " + record);
    }

    private sealed class RunningReceiver(AnalyticsReceiver receiver, EngineHost host) : IDisposable
    {
        public void Dispose()
        {
            Task.Run(() => receiver.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            host.Log.Info("[App] analytics receiver stopped");
        }
    }
}
