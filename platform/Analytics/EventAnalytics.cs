using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Platform.Analytics;

/// <summary>
/// The analytics instances of the current engine host, by app id. The first one initialised is the default for calls
/// that name no app id.
/// </summary>
public static class EventAnalytics
{
    private static readonly ConditionalWeakTable<EngineHost, Registry> s_registries = new();

    /// <summary>Creates and initialises the instance of <paramref name="appId"/> (or returns the one already there).</summary>
    public static AnalyticsInstance Init(string appId, string? serverUrl, bool autoFlush = true)
    {
        var registry = Current;
        lock (registry)
        {
            if (registry.Instances.TryGetValue(appId, out var existing)) return existing;
            var instance = new AnalyticsInstance(new AnalyticsOptions { AppId = appId, ServerUrl = serverUrl, AutoFlush = autoFlush }, EngineHost.Current);
            instance.Initialize();
            registry.Instances.Add(appId, instance);
            registry.Order.Add(instance);
            return instance;
        }
    }

    /// <summary>The instance of <paramref name="appId"/> (the default one when null), or null.</summary>
    public static AnalyticsInstance? Find(string? appId = null)
    {
        var registry = Current;
        lock (registry)
            return appId == null ? registry.Order.FirstOrDefault() : registry.Instances.GetValueOrDefault(appId);
    }

    /// <summary>The distinct id of an instance.</summary>
    public static string GetDistinctId(string? appId = null) => Get(appId).DistinctId;

    /// <summary>Sets the distinct id of an instance.</summary>
    public static void SetDistinctId(string distinctId, string? appId = null) => Get(appId).SetDistinctId(distinctId);

    /// <summary>Switches automatic app-event tracking on for an instance.</summary>
    public static void EnableAutoTrack(AutoTrackEvents events = AutoTrackEvents.All, string? appId = null) => Get(appId).EnableAutoTrack(events);

    /// <summary>Tracks an event into an instance.</summary>
    public static void Track(string eventName, IEnumerable<KeyValuePair<string, object?>>? properties = null, string? appId = null) =>
        Get(appId).Track(eventName, properties);

    private static AnalyticsInstance Get(string? appId) =>
        Find(appId) ?? throw new InvalidOperationException(appId == null
            ? $"No {AnalyticsInstance.ProductName} instance is initialised."
            : $"No {AnalyticsInstance.ProductName} instance has the app id \"{appId}\".");

    private static Registry Current => s_registries.GetValue(EngineHost.Current, static host =>
    {
        var registry = new Registry();
        // At quit each instance tracks its quit event, then stops; what is unsent waits on disk for the next run.
        host.Quitting += () =>
        {
            AnalyticsInstance[] all;
            lock (registry) all = registry.Order.ToArray();
            foreach (var i in all)
            {
                i.OnQuit();
                i.Dispose();
            }
        };
        return registry;
    });

    private sealed class Registry
    {
        public readonly Dictionary<string, AnalyticsInstance> Instances = new(StringComparer.Ordinal);
        public readonly List<AnalyticsInstance> Order = new();
    }
}
