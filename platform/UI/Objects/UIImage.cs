using Platform.Engine.Display;
using Platform.Engine.Rendering;

namespace Platform.UI;

/// <summary>An image: a texture (or a sprite's region of one) stretched over the object, tinted.</summary>
public sealed class UIImage : UIObject
{
    /// <summary>The pixels shown, or null for nothing.</summary>
    public Image? Texture { get; set; }
    /// <summary>The region of <see cref="Texture"/> shown, in pixels; the whole image when null.</summary>
    public RectF? SourceRect { get; set; }
    /// <summary>Tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Shows a sprite's region of its texture.</summary>
    public void SetSprite(Sprite? sprite)
    {
        Texture = sprite?.Texture.Image;
        SourceRect = sprite?.Rect;
    }

    /// <inheritdoc />
    protected internal override void DrawSelf(IDrawSurface surface, RectF rect, float scaleX, float scaleY, float alpha)
    {
        if (Texture == null) return;
        var source = SourceRect ?? new RectF(0, 0, Texture.Width, Texture.Height);
        surface.DrawImage(Texture, source, rect, UIColors.Fade(Color, alpha));
    }

    /// <inheritdoc />
    protected internal override UIObject CreateEmpty() => new UIImage();

    /// <inheritdoc />
    protected internal override void CopyTo(UIObject copy, Func<string, Controller?> controllers)
    {
        base.CopyTo(copy, controllers);
        var i = (UIImage)copy;
        i.Texture = Texture;
        i.SourceRect = SourceRect;
        i.Color = Color;
    }
}
