using System.Numerics;
using Platform.Engine.Objects;
using Platform.Engine.Rendering;

namespace Platform.Engine.Display;

/// <summary>
/// An orthographic camera: it shows 2 * <see cref="OrthographicSize"/> world units from the bottom to the top of the
/// screen, centred on its object's position, y up.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Colour the view is cleared with; transparent leaves what lies below.</summary>
    public Color Background { get; set; } = Color.Transparent;
    /// <summary>Cameras draw in ascending depth.</summary>
    public int Depth { get; set; }

    /// <summary>The first active, enabled camera in the loaded scenes, or null.</summary>
    public static Camera? Main => FindActive<Camera>();

    /// <summary>Pixels per world unit on a surface <paramref name="screenHeight"/> pixels high.</summary>
    public float PixelsPerUnit(float screenHeight) => OrthographicSize > 0 ? screenHeight / (2f * OrthographicSize) : 0f;

    /// <summary>A world point on a surface of the given size, in pixels from the top left.</summary>
    public Vector2 WorldToScreen(Vector3 world, float width, float height)
    {
        Vector3 c = Transform.Of(Owner).Position;
        float ppu = PixelsPerUnit(height);
        return new Vector2(width / 2f + (world.X - c.X) * ppu, height / 2f - (world.Y - c.Y) * ppu);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Transform.Of(Owner);
        DisplayRenderLayer.EnsureFor(Owner.Host);
    }
}
