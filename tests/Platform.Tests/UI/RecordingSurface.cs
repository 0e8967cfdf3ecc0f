/*
 * Stands in for a real drawing target so that tests can read back what was drawn. Each draw call
 * appends to its list, and the lists grow until `Clear` empties them. Clips are a stack beside the
 * lists: `FillRect` stores the clip in force at that moment with its rectangle.
 */
using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Tests.UI;

/// <summary>A draw surface that records every call; text is measured as half the size per character (CJK: the size).</summary>
public sealed class RecordingSurface : IDrawSurface
{
    /// <summary>
    /// The top entry is the intersection of all open clips, so a reader needs only that one.
    /// `Clear` does not touch this stack.
    /// </summary>
    private readonly Stack<RectF> _clips = new();

    public RecordingSurface(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public List<(RectF Rect, Color Color, RectF? Clip)> Rects { get; } = new();
    public List<(string Text, float X, float Y, float Size, Color Color)> Texts { get; } = new();
    public List<(Image Image, RectF Source, RectF Destination)> Images { get; } = new();
    /// <summary>
    /// One entry per `DrawTriangles` call, holding its triangle count: 6 indices give 2.
    /// </summary>
    public List<int> Triangles { get; } = new();
    public List<(Vector2[] Positions, Vector2[] Uvs, int[] Indices, Image? Image, Color Tint)> Meshes { get; } = new();

    public void Clear()
    {
        Rects.Clear();
        Texts.Clear();
        Images.Clear();
        Triangles.Clear();
        Meshes.Clear();
    }

    public void FillRect(RectF rect, Color color) => Rects.Add((rect, color, _clips.Count > 0 ? _clips.Peek() : null));
    public void DrawText(string text, float x, float y, float size, Color color) => Texts.Add((text, x, y, size, color));

    /// <summary>
    /// At size 20, "ab" measures 20 wide and two CJK characters measure 40. The layout tests depend
    /// on these exact widths.
    /// </summary>
    public Vector2 MeasureText(string text, float size) =>
        new(text.Sum(c => c >= 0x2E80 ? size : size / 2), size);

    public void DrawImage(Image image, RectF source, RectF destination, Color tint) => Images.Add((image, source, destination));

    public void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, Image? image, Color tint)
    {
        Triangles.Add(indices.Length / 3);
        // Spans cannot be kept in a list, so their content is copied into arrays.
        Meshes.Add((positions.ToArray(), uvs.ToArray(), indices.ToArray(), image, tint));
    }

    /// <summary>
    /// A nested clip can only narrow the one around it.
    /// </summary>
    public void PushClip(RectF rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);
    public void PopClip() => _clips.Pop();
}
