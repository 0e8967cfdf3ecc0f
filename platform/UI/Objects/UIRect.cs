/*
 * Keeps a size, two colours and a line width as state, and paints them in DrawSelf as up to five
 * filled rectangles: the fill, then four strips for the outline.
 */
using Platform.Engine.Rendering;

namespace Platform.UI;

/// <summary>A filled rectangle with an optional outline.</summary>
public sealed class UIRect : UIObject
{
    /// <summary>Fill colour.</summary>
    public Color FillColor { get; set; } = Color.White;
    /// <summary>Outline colour.</summary>
    public Color LineColor { get; set; } = Color.Transparent;
    /// <summary>Outline width in pixels (0 for none).</summary>
    public float LineSize { get; set; }

    /// <summary>Sets size and colours at once.</summary>
    public void DrawRect(float width, float height, float lineSize, Color lineColor, Color fillColor)
    {
        // Only stores values; nothing is painted until DrawSelf reads them.
        SetSize(width, height);
        LineSize = lineSize;
        LineColor = lineColor;
        FillColor = fillColor;
    }

    /// <inheritdoc />
    protected internal override void DrawSelf(IDrawSurface surface, RectF rect, float scaleX, float scaleY, float alpha)
    {
        // The fill covers the whole rectangle and goes first, so the outline lies over its edges.
        if (FillColor.A > 0) surface.FillRect(rect, UIColors.Fade(FillColor, alpha));
        if (LineSize > 0 && LineColor.A > 0)
        {
            var c = UIColors.Fade(LineColor, alpha);
            // The line width scales per axis, so uneven scaling gives side strips and top strips
            // of different thickness.
            float lx = LineSize * scaleX, ly = LineSize * scaleY;
            surface.FillRect(new RectF(rect.X, rect.Y, rect.Width, ly), c);
            surface.FillRect(new RectF(rect.X, rect.Bottom - ly, rect.Width, ly), c);
            // The sides leave out the rows of the top and bottom strips, so a translucent line is
            // not painted twice at the corners: at 100x50 with a line of 2 and scale 1, they are
            // 2x46.
            surface.FillRect(new RectF(rect.X, rect.Y + ly, lx, rect.Height - 2 * ly), c);
            surface.FillRect(new RectF(rect.Right - lx, rect.Y + ly, lx, rect.Height - 2 * ly), c);
        }
    }

    /// <inheritdoc />
    protected internal override UIObject CreateEmpty() => new UIRect();

    /// <inheritdoc />
    protected internal override void CopyTo(UIObject copy, Func<string, Controller?> controllers)
    {
        base.CopyTo(copy, controllers);
        // The cast needs a UIRect, which CreateEmpty makes.
        var r = (UIRect)copy;
        r.FillColor = FillColor;
        r.LineColor = LineColor;
        r.LineSize = LineSize;
    }
}
