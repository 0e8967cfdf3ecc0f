using System.Numerics;

namespace Vantor.Utils;

/// <summary>An integer scale factor that makes a sprite fill an orthographic view.</summary>
public static class Adaptive
{
    /// <summary>Which side of the sprite is fitted.</summary>
    public enum MatchType
    {
        /// <summary>Height when the screen is narrower than the sprite, else width.</summary>
        MatchWidthOrHeight = 0,
        /// <summary>Fit the width.</summary>
        MatchWidth = 1,
        /// <summary>Fit the height.</summary>
        MatchHeight = 2,
    }

    /// <summary>
    /// (f, f) with f = pixelsPerUnit · cameraSize · 2 divided (integer division, 0 for a zero divisor) by the fitted
    /// side; (1, 1) for an unknown match type.
    /// </summary>
    public static Vector2 SpriteFix(MatchType matchType, int screenWidth, int screenHeight, int spriteWidth, int spriteHeight,
        int pixelsPerUnit, int cameraSize)
    {
        int p = pixelsPerUnit * cameraSize * 2;
        int f;
        switch (matchType)
        {
            case MatchType.MatchHeight: f = Divide(p, spriteHeight); break;
            case MatchType.MatchWidth: f = Divide(p, spriteWidth); break;
            case MatchType.MatchWidthOrHeight:
                // The aspect ratios are compared as real numbers: whole-number quotients would call a 1920x1080
                // screen and a 190x100 sprite the same shape. A zero height gives a ratio of 0, as a zero divisor
                // gives 0 everywhere else here.
                double screenRatio = screenHeight == 0 ? 0 : (double)screenWidth / screenHeight;
                double spriteRatio = spriteHeight == 0 ? 0 : (double)spriteWidth / spriteHeight;
                bool screenNarrower = screenRatio < spriteRatio;
                f = screenNarrower ? Divide(p, spriteHeight) : Divide(p, spriteWidth);
                break;
            default: return Vector2.One;
        }
        return new Vector2(f, f);
    }

    /// <summary>The same on the current screen size.</summary>
    public static Vector2 SpriteFix(MatchType matchType, int spriteWidth, int spriteHeight, int pixelsPerUnit, int cameraSize) =>
        SpriteFix(matchType, Screen.Width, Screen.Height, spriteWidth, spriteHeight, pixelsPerUnit, cameraSize);

    private static int Divide(int a, int b) => b == 0 ? 0 : a / b;
}
