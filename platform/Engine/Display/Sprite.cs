using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Engine.Display;

/// <summary>
/// A region of a texture shown as a quad: its size in world units is the region's pixel size divided by
/// <see cref="PixelsPerUnit"/>; <see cref="Pivot"/> (0..1 of the region, from the bottom left) is the point placed
/// at the renderer's position.
/// </summary>
public sealed class Sprite : AssetObject
{
    /// <summary>Creates a sprite of <paramref name="rect"/> (pixels, origin at the texture's top left).</summary>
    public Sprite(Texture2D texture, RectF rect, float pixelsPerUnit = 100, Vector2? pivot = null, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.Right > texture.Width || rect.Bottom > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"The region {rect} does not lie inside the {texture.Width}x{texture.Height} texture.");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Rect = rect;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = name;
    }

    /// <summary>A sprite of the whole texture.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), pixelsPerUnit, null, texture.Name);

    /// <summary>The texture the region lies in.</summary>
    public Texture2D Texture { get; }
    /// <summary>The region in pixels.</summary>
    public RectF Rect { get; }
    /// <summary>Pixels of the region per world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Normalised pivot, (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <inheritdoc />
    protected override AssetObject CreateCopy() => new Sprite(Texture, Rect, PixelsPerUnit, Pivot, Name);
}
