using System.Numerics;

namespace Platform.Engine.Display;

/// <summary>The screen (window) size in pixels, as the host reports it.</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width => EngineHost.Current.App.ScreenWidth;
    /// <summary>Height in pixels.</summary>
    public static int Height => EngineHost.Current.App.ScreenHeight;
    /// <summary>Both, as a vector.</summary>
    public static Vector2 Size => new(Width, Height);
}
