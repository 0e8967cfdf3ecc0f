using Platform.Engine.Objects;
using Platform.Engine.Rendering;

namespace Platform.Engine.Display;

/// <summary>Shows a <see cref="Sprite"/> at its object's transform.</summary>
public sealed class SpriteRenderer : Behaviour
{
    /// <summary>The sprite shown, or null for nothing.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Tint.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Renderers draw in ascending sorting order.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Mirrors the sprite horizontally.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirrors the sprite vertically.</summary>
    public bool FlipY { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Transform.Of(Owner);
        DisplayRenderLayer.EnsureFor(Owner.Host);
    }
}
