using System;

namespace DemoGame;

/// <summary>
/// Where the game takes over the launcher's panel: from the launcher's bridge by default. Tests and hosts without a
/// launcher may replace the step.
/// </summary>
public static class LaunchPanel
{
    /// <summary>Takes the launch panel and releases it; answers whether there was one.</summary>
    public static Func<bool> TakeAndRelease { get; set; } = FromBridge;

    /// <summary>The launcher's hand-over: a panel is there until the game releases it.</summary>
    public static bool FromBridge()
    {
        bool had = LaunchLoadUIBridge.Panel != null;
        LaunchLoadUIBridge.Release();
        return had;
    }
}
