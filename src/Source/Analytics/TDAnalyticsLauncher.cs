using System;
using System.Collections.Generic;
using Platform.Analytics;
using Platform.Engine.Logging;

/// <summary>
/// Starts the two analytics projects (the makers' and the publisher's, the second taking the first one's distinct
/// id) and tracks the launcher's start-up events into both. Analytics never breaks the launcher: failures are logged.
/// </summary>
public static class TDAnalyticsLauncher
{
    private const string LogPrefix = "[TDAnalyticsLauncher] ";

    /// <summary>Whether both projects were started.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>The distinct id both projects share.</summary>
    public static string? DistinctId { get; private set; }

    /// <summary>Starts both projects once; after a failure a later call tries again.</summary>
    public static void Init()
    {
        if (Initialized) return;
        try
        {
            AnalyticsInstance first = EventAnalytics.Init(TDAnalyticsConst.AppId1, TDAnalyticsConst.ServerUrl);
            AnalyticsInstance second = EventAnalytics.Init(TDAnalyticsConst.JXAppId2, TDAnalyticsConst.JXURL);
            first.EnableAutoTrack(AutoTrackEvents.All);
            second.EnableAutoTrack(AutoTrackEvents.All);
            DistinctId = first.DistinctId;
            second.SetDistinctId(DistinctId);
            Initialized = true;
        }
        catch (Exception e)
        {
            Log.Error(LogPrefix + AnalyticsInstance.ProductName + " SDK 初始化失败: " + e.Message);
        }
    }

    /// <summary>Tracks <paramref name="eventName"/> into the makers' project, then the publisher's.</summary>
    public static void TrackStartupEvent(string eventName, Dictionary<string, object?> properties)
    {
        try
        {
            EventAnalytics.Track(eventName, properties, TDAnalyticsConst.AppId1);
            EventAnalytics.Track(eventName, properties, TDAnalyticsConst.JXAppId2);
        }
        catch (Exception e)
        {
            Log.Warning(LogPrefix + eventName + " 上报失败: " + e.Message);
        }
    }

    /// <summary>Forgets the start, as at process start.</summary>
    internal static void ResetState()
    {
        Initialized = false;
        DistinctId = null;
    }
}
