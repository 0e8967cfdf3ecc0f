namespace Platform.Analytics;

/// <summary>The built-in app events an instance can track by itself.</summary>
[Flags]
public enum AutoTrackEvents
{
    /// <summary>None.</summary>
    None = 0,
    /// <summary>"app_start": when tracking is switched on, and again when the app comes back from a pause.</summary>
    AppStart = 1,
    /// <summary>"app_pause": when the app is paused.</summary>
    AppPause = 2,
    /// <summary>"app_quit": when the app quits.</summary>
    AppQuit = 4,
    /// <summary>All of them.</summary>
    All = AppStart | AppPause | AppQuit,
}
