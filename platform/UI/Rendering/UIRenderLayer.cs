/*
 * Draws the tree depth first, each parent before its children, passing position, scale and alpha
 * down so that every object gets its rectangle in surface coordinates.
 */
using Platform.Engine.Rendering;

namespace Platform.UI;

/// <summary>Draws a UI root's tree: siblings in sorting order, clipped components inside their rectangles.</summary>
internal sealed class UIRenderLayer : IRenderLayer
{
    /// <summary>
    /// Held weakly so this layer does not keep the root alive; once it is collected, Draw does
    /// nothing.
    /// </summary>
    private readonly WeakReference<UIRoot> _root;

    public UIRenderLayer(UIRoot root) => _root = new WeakReference<UIRoot>(root);

    public int Order => UIRoot.LayerOrder;

    public void Draw(IDrawSurface surface)
    {
        if (!_root.TryGetTarget(out var root)) return;
        root.UseMeasurer(surface);
        root.FollowSurface(surface);
        foreach (var child in root.ChildrenInDrawOrder()) Draw(surface, child, 0, 0, 1, 1, 1);
    }

    private static void Draw(IDrawSurface surface, UIObject o, float ox, float oy, float sx, float sy, float alpha)
    {
        if (!o.IsShown) return;
        float a = alpha * o.Alpha;
        // Alpha multiplies downwards, so nothing below could show either.
        if (a <= 0) return;
        // The offset uses the parent's scale only: X 10 under a parent at 100 with scale 2 lands
        // at 120.
        float gx = ox + o.X * sx, gy = oy + o.Y * sy, gsx = sx * o.ScaleX, gsy = sy * o.ScaleY;
        var rect = new RectF(gx, gy, o.Width * gsx, o.Height * gsy);
        o.DrawSelf(surface, rect, gsx, gsy, a);
        if (o is not UIComponent c || c.NumChildren == 0) return;
        if (c.Clipping) surface.PushClip(rect);
        try
        {
            foreach (var child in c.ChildrenInDrawOrder()) Draw(surface, child, gx, gy, gsx, gsy, a);
        }
        finally
        {
            if (c.Clipping) surface.PopClip();
        }
    }
}
