/*
 * Checks how pointer input becomes touch, click and wheel events on UI objects, and which object
 * receives them. Most tests place buttons through `Button`, which writes every event it hears to
 * `_log`, then drive frames through the fixture and compare the whole log, so order and absence of
 * events count too. The last two tests load the `BadNetwork` component and look at controller
 * pages or a click counter instead.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class InputTests : IDisposable
{
    private readonly UIFixture _f = new();
    private readonly List<string> _log = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives a 100 by 50 button whose log entries read "kind name", with the wheel delta added only
    /// when it is not zero, as in "wheel b -2". These handlers are added before any that a test
    /// adds.
    /// </summary>
    private UIButton Button(string name, float x, float y)
    {
        var b = new UIButton { Name = name };
        b.SetPosition(x, y);
        b.SetSize(100, 50);
        b.AddChild(new UIRect { Name = "bg" }).SetSize(100, 50);
        foreach (var (kind, slot) in new[] { ("begin", b.OnTouchBegin), ("move", b.OnTouchMove), ("end", b.OnTouchEnd), ("click", b.OnClick), ("wheel", b.OnMouseWheel) })
            slot.Add(e => _log.Add($"{kind} {name}" + (e.WheelDelta != 0 ? $" {e.WheelDelta}" : "")));
        return _f.Root.AddChild(b);
    }

    [Fact]
    public void A_tap_through_the_engine_input_clicks_the_button_under_it()
    {
        Button("a", 0, 0);
        _f.Tap(20, 20);
        Assert.Equal(new[] { "begin a", "end a", "click a" }, _log);
    }

    [Fact]
    public void Going_down_on_one_button_and_up_on_another_clicks_neither()
    {
        Button("a", 0, 0);
        Button("b", 200, 0);
        _f.Pointer(20, 20, true);
        _f.Pointer(220, 20, true);
        _f.Pointer(220, 20, false);
        // With no capture, the move and the end go to whatever lies under the pointer, here `b`. A
        // click needs the press and the release on the same object, so neither button logs one.
        Assert.Equal(new[] { "begin a", "move b", "end b" }, _log);
    }

    [Fact]
    public void A_captured_touch_keeps_reaching_its_object_off_its_area()
    {
        var a = Button("a", 0, 0);
        Button("b", 200, 0);
        a.OnTouchBegin.Add(e => e.CaptureTouch());
        _f.Pointer(20, 20, true);
        _f.Pointer(220, 20, true);
        _f.Pointer(230, 20, false);
        // The release also changes the position from 220 to 230, so a move comes before the end.
        // The end reaches both the capturing `a` and `b` under the pointer, while the moves reach
        // `a` alone.
        Assert.Equal(new[] { "begin a", "move a", "move a", "end a", "end b" }, _log);
    }

    [Fact]
    public void Events_bubble_to_ancestors_until_stopped()
    {
        var outer = _f.Root.AddChild(new UIComponent { Name = "outer" });
        outer.SetSize(300, 300);
        outer.OnClick.Add(() => _log.Add("click outer"));
        var a = Button("a", 0, 0);
        outer.AddChild(a);
        _f.Tap(10, 10);
        // Added after the logging handler, so the second tap still logs "click a" and only the
        // step up to `outer` is lost.
        a.OnClick.Add(e => e.StopPropagation());
        _f.Tap(10, 10);
        Assert.Equal(new[] { "begin a", "end a", "click a", "click outer", "begin a", "end a", "click a" }, _log);
    }

    [Fact]
    public void The_wheel_reaches_the_object_under_the_pointer()
    {
        Button("a", 0, 0);
        Button("b", 200, 0);
        _f.Pointer(250, 10, false, wheel: -2);
        // x = 600 is past both buttons (0 to 100 and 200 to 300), so this wheel turn must log
        // nothing.
        _f.Pointer(600, 10, false, wheel: 1);
        Assert.Equal(new[] { "wheel b -2" }, _log);
    }

    [Fact]
    public void A_button_with_a_button_controller_shows_its_pressed_page_while_down()
    {
        var prompt = _f.Root.AddChild(UIPackage.CreateObject("UI_Load", "BadNetwork"));
        var n8 = prompt.GetChild("n8")!.AsButton!;
        var page = n8.GetController("button")!;
        var center = n8.LocalToGlobal(new Vector2(150, 34));
        _f.Pointer(center.X, center.Y, true);
        Assert.Equal(1, page.SelectedIndex);
        _f.Pointer(center.X, center.Y, false);
        Assert.Equal(0, page.SelectedIndex);
    }

    [Fact]
    public void A_simulated_click_on_the_retry_button_runs_its_handler_and_the_opaque_prompt_shields_what_lies_beneath()
    {
        Button("under", 0, 0);
        var prompt = _f.Root.AddChild(UIPackage.CreateObject("UI_Load", "BadNetwork"));
        prompt.MakeFullScreen();
        prompt.SortingOrder = 10000;
        int retries = 0;
        prompt.GetChild("n8")!.OnClick.Add(() => retries++);
        _f.Root.Input.SimulateClick(prompt.GetChild("n8")!.LocalToGlobal(new Vector2(10, 10)));
        // This point lies over `under`, which the full-screen prompt covers, so the log must stay
        // empty.
        _f.Root.Input.SimulateClick(new Vector2(20, 20));
        Assert.Equal(1, retries);
        Assert.Empty(_log);
        // Page 1 hides `n8`, so the same click no longer raises the count.
        prompt.GetController("showLoading")!.SelectedIndex = 1;
        _f.Root.Input.SimulateClick(prompt.GetChild("n8")!.LocalToGlobal(new Vector2(10, 10)));
        Assert.Equal(1, retries);
    }
}
