/*
 * Turns the scenes into textured triangles, collecting cameras and renderers afresh on each draw.
 * EnsureFor, called as a renderer is created, registers the layer with its host, whose Render then
 * calls Draw. Draw walks the scenes once, sorts what it found and passes each camera and renderer
 * pair to DrawSprite or DrawMesh. Those take points through the owner's transform to world space
 * and through the camera to the surface; only 2D positions are handed on, so overlap follows draw
 * order, not distance.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Engine.Objects;
using Platform.Engine.Rendering;

namespace Platform.Engine.Display;

/// <summary>
/// Draws the sprite and mesh renderers of the loaded scenes through every active camera (ascending depth), under
/// the UI. One layer per host, added when the first camera or renderer is created.
/// </summary>
public sealed class DisplayRenderLayer : IRenderLayer
{
    /// <summary>The layer's drawing order: below the UI.</summary>
    public const int LayerOrder = 0;

    /// <summary>
    /// Weak keys: an entry here does not keep its host alive, even though the layer refers back to
    /// it.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineHost, DisplayRenderLayer> s_layers = new();
    private readonly EngineHost _host;

    private DisplayRenderLayer(EngineHost host) => _host = host;

    /// <inheritdoc />
    public int Order => LayerOrder;

    /// <summary>The host's layer, added to it on first use.</summary>
    public static DisplayRenderLayer EnsureFor(EngineHost host)
    {
        var layer = s_layers.GetValue(host, h => new DisplayRenderLayer(h));
        // Runs for every new renderer; the host ignores a layer it already holds and takes back
        // one that was removed.
        host.AddRenderLayer(layer);
        return layer;
    }

    /// <inheritdoc />
    public void Draw(IDrawSurface surface)
    {
        var cameras = new List<Camera>();
        var drawables = new List<Behaviour>();
        foreach (var o in _host.Scenes.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
                if (b is Camera cam) cameras.Add(cam);
                else if (b is SpriteRenderer or MeshRenderer) drawables.Add(b);
            }
        }
        if (cameras.Count == 0) return;
        // Sorted once for all cameras. Equal sorting orders fall back to the index, the order of
        // the scene walk.
        var ordered = drawables.Select((d, i) => (d, i)).OrderBy(x => SortingOrderOf(x.d)).ThenBy(x => x.i).Select(x => x.d).ToArray();
        foreach (var cam in cameras.OrderBy(c => c.Depth))
        {
            // The fill covers the whole surface, hiding what cameras of lower depth drew; zero
            // alpha keeps their picture.
            if (cam.Background.A > 0) surface.FillRect(new RectF(0, 0, surface.Width, surface.Height), cam.Background);
            foreach (var d in ordered)
            {
                if (d is SpriteRenderer s) DrawSprite(surface, cam, s);
                else if (d is MeshRenderer m) DrawMesh(surface, cam, m);
            }
        }
    }

    private static int SortingOrderOf(Behaviour b) => b switch
    {
        SpriteRenderer s => s.SortingOrder,
        MeshRenderer m => m.SortingOrder,
        _ => 0,
    };

    private static void DrawSprite(IDrawSurface surface, Camera cam, SpriteRenderer r)
    {
        Sprite? sprite = r.Sprite;
        if (sprite == null || !EngineObject.IsAlive(sprite) || !EngineObject.IsAlive(sprite.Texture)) return;
        var t = Transform.Of(r.Owner);
        Vector2 size = sprite.Size;
        // A 200x100 pixel region at 100 pixels per unit is 2x1 units; a centre pivot gives left -1
        // and bottom -0.5.
        float left = -sprite.Pivot.X * size.X, bottom = -sprite.Pivot.Y * size.Y;
        Span<Vector2> pos = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        Vector3[] corners =
        {
            new(left, bottom + size.Y, 0), new(left + size.X, bottom + size.Y, 0),
            new(left + size.X, bottom, 0), new(left, bottom, 0),
        };
        for (int i = 0; i < 4; i++) pos[i] = cam.WorldToScreen(t.TransformPoint(corners[i]), surface.Width, surface.Height);
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        float u0 = sprite.Rect.X / tw, u1 = sprite.Rect.Right / tw, v0 = sprite.Rect.Y / th, v1 = sprite.Rect.Bottom / th;
        // Flipping swaps texture edges, not corners, so the quad stays in place even with an
        // off-centre pivot.
        if (r.FlipX) (u0, u1) = (u1, u0);
        if (r.FlipY) (v0, v1) = (v1, v0);
        // Same order as the corners, from the top left; v0 is the region's top edge because its
        // rows count downwards.
        uv[0] = new Vector2(u0, v0);
        uv[1] = new Vector2(u1, v0);
        uv[2] = new Vector2(u1, v1);
        uv[3] = new Vector2(u0, v1);
        ReadOnlySpan<int> quad = stackalloc int[] { 0, 1, 2, 0, 2, 3 };
        surface.DrawTriangles(pos, uv, quad, sprite.Texture.Image, r.Color);
    }

    private static void DrawMesh(IDrawSurface surface, Camera cam, MeshRenderer r)
    {
        Mesh? mesh = r.Mesh;
        if (mesh == null || !EngineObject.IsAlive(mesh) || mesh.TriangleSpan.Length == 0) return;
        var t = Transform.Of(r.Owner);
        ReadOnlySpan<Vector3> verts = mesh.VertexSpan;
        var pos = new Vector2[verts.Length];
        for (int i = 0; i < verts.Length; i++) pos[i] = cam.WorldToScreen(t.TransformPoint(verts[i]), surface.Width, surface.Height);
        // Replacing a mesh's vertices leaves its old coordinates, so counts can differ; zeros then
        // stand in, one per vertex.
        ReadOnlySpan<Vector2> uv = mesh.UvSpan.Length == verts.Length ? mesh.UvSpan : new Vector2[verts.Length];
        // A destroyed texture leaves the mesh drawn without an image, whereas a sprite is skipped.
        Image? image = r.Texture != null && EngineObject.IsAlive(r.Texture) ? r.Texture.Image : null;
        surface.DrawTriangles(pos, uv, mesh.TriangleSpan, image, r.Color);
    }
}
