using Platform.Engine.Rendering;

namespace Platform.UI;

/// <summary>Colour helpers of the toolkit.</summary>
public static class UIColors
{
    /// <summary>A colour from RGB in 0..255 and alpha in 0..1.</summary>
    public static Color Rgb(int r, int g, int b, float alpha = 1f) =>
        new((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)Math.Round(Math.Clamp(alpha, 0f, 1f) * 255));

    /// <summary><paramref name="c"/> with its alpha multiplied by <paramref name="alpha"/>.</summary>
    public static Color Fade(Color c, float alpha) => alpha >= 1 ? c : c with { A = (byte)Math.Round(c.A * Math.Clamp(alpha, 0f, 1f)) };
}
