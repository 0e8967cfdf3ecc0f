using System.Numerics;
using EngineScreen = Platform.Engine.Display.Screen;

namespace Vantor.Utils;

/// <summary>The screen's size in pixels.</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width => EngineScreen.Width;
    /// <summary>Height in pixels.</summary>
    public static int Height => EngineScreen.Height;
    /// <summary>Both, as a vector.</summary>
    public static Vector2 Size => new(Width, Height);
}
