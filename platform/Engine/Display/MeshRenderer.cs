using Platform.Engine.Objects;
using Platform.Engine.Rendering;

namespace Platform.Engine.Display;

/// <summary>Shows a <see cref="Mesh"/> at its object's transform, textured when a texture is set.</summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>The mesh shown, or null.</summary>
    public Mesh? Mesh { get; set; }
    /// <summary>The texture sampled with UV channel 0, or null for a flat colour.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>Tint.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Renderers draw in ascending sorting order.</summary>
    public int SortingOrder { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Transform.Of(Owner);
        DisplayRenderLayer.EnsureFor(Owner.Host);
    }
}
