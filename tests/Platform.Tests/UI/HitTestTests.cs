/*
 * Tests which object of a UI tree lies under a point and how components place and clip what they
 * draw. The helpers build a box under the fixture's root and fill it with plain rectangles, and a
 * test then asks the root for the hit object's name or reads the drawn rectangles. Hit testing
 * looks from the front backwards, and a component itself is hit only if it is opaque and no child
 * takes the point.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class HitTestTests : IDisposable
{
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static UIRect Rect(string name, float x, float y, float w, float h, int order = 0)
    {
        var r = new UIRect { Name = name, SortingOrder = order };
        r.SetPosition(x, y);
        r.SetSize(w, h);
        return r;
    }

    /// <summary>
    /// By default the box covers 0 to 400 in both directions, so a point at 300 lies in it but
    /// outside a child of 100 by 100.
    /// </summary>
    private UIComponent Box(float x = 0, float y = 0, float w = 400, float h = 400)
    {
        var c = new UIComponent { Name = "box" };
        c.SetPosition(x, y);
        c.SetSize(w, h);
        return _f.Root.AddChild(c);
    }

    [Fact]
    public void The_higher_sorting_order_wins_then_the_later_child()
    {
        var box = Box();
        // All three rectangles cover the same area. This one was added first, so only its order of
        // 5 can bring it to the front.
        box.AddChild(Rect("top", 0, 0, 100, 100, order: 5));
        box.AddChild(Rect("later", 0, 0, 100, 100));
        box.AddChild(Rect("under", 0, 0, 100, 100));
        Assert.Equal("top", _f.Root.HitTest(new Vector2(50, 50))!.Name);
        // At -1 it falls behind the two with order 0, and of those the one added last wins.
        box.GetChild("top")!.SortingOrder = -1;
        Assert.Equal("under", _f.Root.HitTest(new Vector2(50, 50))!.Name);
    }

    /// <summary>
    /// Each row gives a name, a change to the box, the x and y of the point, and the expected hit,
    /// where null means nothing at all. With clipping, a box of size 40 cuts the child off at point
    /// 50, while size 60 still shows it there.
    /// </summary>
    public static TheoryData<string, Action<UIComponent>, float, string?> Cases => new()
    {
        { "inside a child", _ => { }, 50, "child" },
        { "outside every child of a transparent component", _ => { }, 300, null },
        { "outside every child of an opaque component", c => c.Opaque = true, 300, "box" },
        { "hidden child", c => c.GetChild("child")!.Visible = false, 50, null },
        { "untouchable component hides its children", c => c.Touchable = false, 50, null },
        { "untouchable child lets the opaque parent take it", c => { c.Opaque = true; c.GetChild("child")!.Touchable = false; }, 50, "box" },
        { "child past the clip rectangle", c => { c.Clipping = true; c.SetSize(40, 40); }, 50, null },
        { "child inside the clip rectangle", c => { c.Clipping = true; c.SetSize(60, 60); }, 50, "child" },
        { "display condition on another page", c => { var k = c.AddController(new Controller("k", new[] { "a", "b" })); c.GetChild("child")!.Display.Attach(k, new[] { 1 }); }, 50, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hit_testing_follows_visibility_touchability_opacity_and_clips(string what, Action<UIComponent> arrange, float at, string? expected)
    {
        var box = Box();
        box.AddChild(Rect("child", 0, 0, 100, 100));
        // Runs after the child has been added, because several rows look it up by name.
        arrange(box);
        Assert.True(expected == _f.Root.HitTest(new Vector2(at, at))?.Name, what);
    }

    [Fact]
    public void A_scaled_and_moved_component_maps_points_to_its_children()
    {
        var box = Box(100, 100);
        box.SetScale(2, 2);
        box.AddChild(Rect("child", 10, 10, 20, 20));
        // The child starts at 100 + 10 * 2 = 120 and is 20 * 2 = 40 wide, so 115 misses it and 125
        // hits.
        Assert.Null(_f.Root.HitTest(new Vector2(115, 115)));
        Assert.Equal("child", _f.Root.HitTest(new Vector2(125, 125))!.Name);
        // The way back undoes each step: (145 - 100) / 2 = 22.5 in the box, less the child's
        // offset of 10 gives 12.5.
        Assert.Equal(new Vector2(12.5f, 12.5f), box.GetChild("child")!.GlobalToLocal(new Vector2(145, 145)));
        Assert.Equal(new RectF(120, 120, 40, 40), box.GetChild("child")!.GlobalRect);
    }

    [Fact]
    public void A_clipping_component_draws_its_children_inside_its_rectangle_only()
    {
        var box = Box(100, 100, 50, 50);
        box.Clipping = true;
        box.AddChild(Rect("child", 20, 20, 100, 100));
        var inner = box.AddChild(new UIComponent { Name = "inner", Clipping = true });
        inner.SetSize(10, 10);
        inner.AddChild(Rect("deep", 0, 0, 40, 40));
        var drawn = _f.Draw().Rects;
        // The rectangle keeps its full size of 100, though it reaches past the box. The cut is
        // passed along separately as the box's own area.
        Assert.Equal((new RectF(120, 120, 100, 100), (RectF?)new RectF(100, 100, 50, 50)), (drawn[0].Rect, drawn[0].Clip));
        // The nested component clips to 10 by 10 at the box's origin. That lies wholly inside the
        // outer clip, so the smaller area is what remains.
        Assert.Equal(new RectF(100, 100, 10, 10), drawn[1].Clip);
    }
}
