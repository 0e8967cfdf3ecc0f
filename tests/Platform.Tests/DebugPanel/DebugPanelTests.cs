/*
 * Exercises the static DebugPanelService inside a running UI: tests add options, show the panel,
 * and then look at its view tree, the drawn texts and the log. The service holds its options, view
 * and visibility in static state, so the tests share it. xUnit creates the class anew for each
 * test, and the UIFixture made with it gives each one a new host, which is what empties the panel
 * between tests.
 */
using Platform.DebugPanel;
using Platform.Engine.Input;
using Platform.Tests.UI;
using Platform.UI;

namespace Platform.Tests.DebugPanel;

public sealed class DebugPanelTests : IDisposable
{
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Finds an option's button by the option's name in the panel's list. The view exists only
    /// while the panel is shown, so call this after ShowDebugPanel.
    /// </summary>
    private static UIObject Button(string name) =>
        ((UIComponent)DebugPanelService.View!.GetChildByPath("panel.viewport.list")!).GetChild(name)!;

    [Fact]
    public void Options_are_listed_by_category_then_priority_then_order_added()
    {
        var a = DebugOption.Create("CDN 网络检测", "网络诊断", () => { });
        var b = DebugOption.Create("Server switch", "Server", () => { });
        var c = DebugOption.Create("Early", "Server", () => { }, sortPriority: -1);
        var d = DebugOption.Create("Late", "Server", () => { });
        // b is added twice but listed once. Category "Server" sorts before the Chinese one; within
        // it, c leads with priority -1, and b and d tie, so they keep the order in which they were
        // added.
        foreach (var o in new[] { a, b, c, d, b }) DebugPanelService.AddOption(o);
        Assert.Equal(new[] { c, b, d, a }, DebugPanelService.Options);
        DebugPanelService.RemoveOption(b);
        // Removing an option that is no longer listed must do nothing, not throw.
        DebugPanelService.RemoveOption(b);
        Assert.Equal(new[] { c, d, a }, DebugPanelService.Options);
    }

    [Fact]
    public void The_shown_panel_lists_its_options_and_runs_one_when_tapped()
    {
        int runs = 0;
        var option = DebugOption.Create("Server switch", "Server", () => runs++);
        DebugPanelService.AddOption(option);
        DebugPanelService.ShowDebugPanel(DebugPanelTab.Options);
        Assert.True(DebugPanelService.IsVisible);
        Assert.Equal(DebugPanelTab.Options, DebugPanelService.ActiveTab);
        // The view is kept in a local so that its disposal can still be checked after the panel
        // has been hidden.
        var view = DebugPanelService.View!;
        // The highest possible sorting order draws the panel after the other children of the root,
        // so it covers them.
        Assert.Equal(int.MaxValue, view.SortingOrder);
        Assert.Same(view, _f.Root.ChildrenInDrawOrder().Last());

        var button = Button("Server switch");
        // The point 10 units inside the button is converted to screen coordinates, so the tap has
        // to find the button by position, as a real touch would.
        var at = button.LocalToGlobal(new System.Numerics.Vector2(10, 10));
        _f.Tap(at.X, at.Y);
        Assert.Equal(1, runs);
        Assert.Contains(_f.Draw().Texts, t => t.Text == "Server switch");

        // The option is removed while the panel is open, so the visible list has to follow without
        // another ShowDebugPanel.
        DebugPanelService.RemoveOption(option);
        Assert.DoesNotContain(_f.Draw().Texts, t => t.Text == "Server switch");
        DebugPanelService.HideDebugPanel();
        Assert.False(DebugPanelService.IsVisible);
        Assert.True(view.IsDisposed);
        Assert.Empty(_f.Draw().Texts);
    }

    [Fact]
    public void An_option_that_throws_is_logged_and_the_panel_stays()
    {
        DebugPanelService.AddOption(DebugOption.Create("Broken", "Test", () => throw new InvalidOperationException("boom")));
        DebugPanelService.ShowDebugPanel();
        // An exception escaping from the option's action would surface from this call and fail the
        // test before the log is read.
        Button("Broken").FireClick();
        Assert.Contains(_f.Engine.Host.Log.Messages(Platform.Engine.Logging.LogLevel.Error), m => m.Contains("boom"));
        Assert.True(DebugPanelService.IsVisible);
    }

    [Fact]
    public void The_open_key_toggles_the_panel_once_initialised()
    {
        // Feeds one frame of input with F12 down and steps the engine once. Two calls in a row
        // must count as two presses.
        void PressKey()
        {
            _f.Engine.Host.Input.SetFrame(default, false, 0, new[] { Key.F12 });
            _f.Engine.Step();
        }

        // Before Init the key is not listened to, so the panel stays hidden.
        PressKey();
        Assert.False(DebugPanelService.IsVisible);
        DebugPanelService.Init();
        // A second Init must not hook the key again: two handlers would open and close the panel
        // within the same frame.
        DebugPanelService.Init();
        var changes = new List<bool>();
        DebugPanelService.VisibilityChanged += changes.Add;
        PressKey();
        Assert.True(DebugPanelService.IsVisible);
        PressKey();
        Assert.False(DebugPanelService.IsVisible);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void The_log_tab_shows_the_latest_log_lines_and_the_tab_bar_switches_back()
    {
        // The warning is logged before the panel exists, so the tab must show earlier lines and
        // not just those arriving while it is open.
        _f.Engine.Host.Log.Warning("disk almost full");
        DebugPanelService.ShowDebugPanel(DebugPanelTab.Log);
        Assert.Contains(_f.Draw().Texts, t => t.Text == "disk almost full");
        DebugPanelService.View!.GetChildByPath("panel.tab_Options")!.FireClick();
        Assert.Equal(DebugPanelTab.Options, DebugPanelService.ActiveTab);
        Assert.Contains(_f.Draw().Texts, t => t.Text == "(no options)");
    }

    [Fact]
    public void A_new_host_starts_with_an_empty_panel()
    {
        DebugPanelService.AddOption(DebugOption.Create("x", "y", () => { }));
        // The class's Dispose runs again after the test, so the fixture has to tolerate being
        // disposed twice.
        _f.Dispose();
        using var next = new UIFixture();
        Assert.Empty(DebugPanelService.Options);
        Assert.False(DebugPanelService.IsInitialized);
    }
}
