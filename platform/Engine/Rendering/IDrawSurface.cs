using System.Numerics;

namespace Platform.Engine.Rendering;

/// <summary>
/// What a render layer draws on, in window pixels with the origin at the top left.
/// The window backend implements it with real drawing; headless runs may record the calls.
/// </summary>
public interface IDrawSurface
{
    /// <summary>Surface width in pixels.</summary>
    int Width { get; }
    /// <summary>Surface height in pixels.</summary>
    int Height { get; }
    /// <summary>Fills a rectangle.</summary>
    void FillRect(RectF rect, Color color);
    /// <summary>Draws one line of text with its top left at (x, y).</summary>
    void DrawText(string text, float x, float y, float size, Color color);
    /// <summary>The size one line of text takes.</summary>
    Vector2 MeasureText(string text, float size);
    /// <summary>Draws the <paramref name="source"/> region of an image into <paramref name="destination"/>.</summary>
    void DrawImage(Image image, RectF source, RectF destination, Color tint);
    /// <summary>Draws indexed triangles (screen positions, UVs in 0..1) with an optional image.</summary>
    void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, Image? image, Color tint);
    /// <summary>Limits drawing to a rectangle (nested clips intersect) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    /// <summary>Ends the innermost clip.</summary>
    void PopClip();
}
