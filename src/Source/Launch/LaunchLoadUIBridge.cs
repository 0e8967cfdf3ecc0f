using System;
using Platform.Engine.Objects;

/// <summary>
/// The hand-over of the launch panel: the launcher stores the panel and the action that releases it; the downloaded
/// game code takes the panel over and releases it once its own first screen is up.
/// </summary>
public static class LaunchLoadUIBridge
{
    private static Action? _release;

    /// <summary>The launch panel, until it is released.</summary>
    public static Component? Panel { get; private set; }

    /// <summary>Stores the panel and its release action (either may be null). Called by the launcher.</summary>
    public static void Set(Component? panel, Action? release)
    {
        Panel = panel;
        _release = release;
    }

    /// <summary>Clears the panel and runs the release action once; a second call does nothing.</summary>
    public static void Release()
    {
        var release = _release;
        Panel = null;
        _release = null;
        release?.Invoke();
    }
}
