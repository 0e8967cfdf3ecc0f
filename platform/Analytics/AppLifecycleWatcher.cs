/*
 * Forwards one host's pause and quit signals to the analytics instances registered for it. Watch
 * creates a single watcher component per host on first use, and Forget takes an instance out
 * again. The static gate guards both the host table and the instance lists.
 */
using System.Runtime.CompilerServices;
using Platform.Engine;
using Platform.Engine.Objects;

namespace Platform.Analytics;

/// <summary>Tells the instances of a host about pauses and the quit, for their automatic app events.</summary>
internal sealed class AppLifecycleWatcher : Behaviour
{
    private const string ObjectName = "AnalyticsLifecycle";
    private static readonly ConditionalWeakTable<EngineHost, AppLifecycleWatcher> s_watchers = new();
    private static readonly object s_gate = new();
    private readonly List<AnalyticsInstance> _instances = new();

    public static void Watch(EngineHost host, AnalyticsInstance instance)
    {
        lock (s_gate)
        {
            if (!s_watchers.TryGetValue(host, out var watcher))
            {
                // Runs once per host, so Quitting gets one subscription however many instances
                // register; the object must outlive scene changes to keep receiving pauses.
                var owner = host.CreateObject(ObjectName);
                owner.KeepAcrossScenes();
                watcher = owner.AddComponent<AppLifecycleWatcher>();
                s_watchers.Add(host, watcher);
                host.Quitting += watcher.QuitAll;
            }
            if (!watcher._instances.Contains(instance)) watcher._instances.Add(instance);
        }
    }

    public static void Forget(AnalyticsInstance instance)
    {
        // The caller names no host, so each watcher is searched; removing an unregistered instance
        // does nothing.
        lock (s_gate)
            foreach (var (_, watcher) in s_watchers)
                watcher._instances.Remove(instance);
    }

    protected override void OnPause(bool paused)
    {
        foreach (var i in Snapshot()) i.OnPause(paused);
    }

    private void QuitAll()
    {
        foreach (var i in Snapshot()) i.OnQuit();
    }

    private AnalyticsInstance[] Snapshot()
    {
        // Callers loop over a copy, so tracking runs outside the lock and a concurrent Watch or
        // Forget cannot disturb the loop.
        lock (s_gate) return _instances.ToArray();
    }
}
