namespace Platform.Engine.Rendering;

/// <summary>Something drawn every frame; layers draw in ascending <see cref="Order"/>.</summary>
public interface IRenderLayer
{
    /// <summary>Drawing order; higher draws on top.</summary>
    int Order { get; }
    /// <summary>Draws this frame.</summary>
    void Draw(IDrawSurface surface);
}
