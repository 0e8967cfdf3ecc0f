/*
 * Checks UI behaviour that depends on frames and sizes: timers, the root following the window or
 * surface, progress bars, text layout and the life of a `UIPanel`. Tests change a setting or
 * property, then run `Engine.Step` or `_f.Draw` so that it takes effect, and read positions, sizes
 * or counts. Text results rest on the fixed character widths of `RecordingSurface`.
 */
using Platform.Engine.Objects;
using Platform.Engine.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class TimerAndLayoutTests : IDisposable
{
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_interval_timer_runs_on_unscaled_frame_time_until_removed()
    {
        int calls = 0;
        Action tick = () => calls++;
        _f.Engine.Host.Time.TimeScale = 0;
        _f.Root.Timers.Add(0.25f, 0, tick);
        for (int i = 0; i < 10; i++) _f.Engine.Step(0.1);
        // Ten steps of 0.1 s make 1 s, which holds four intervals of 0.25 s. The time left over
        // must carry on: restarting from zero at each call would fire at 0.3, 0.6 and 0.9 s, only
        // three times.
        Assert.Equal(4, calls);
        _f.Engine.Step(5);
        // A long frame fires once, not twenty times; missed intervals are not made up.
        Assert.Equal(5, calls);
        // Removal goes by the delegate, which is why it is held in a variable.
        _f.Root.Timers.Remove(tick);
        _f.Engine.Step(1);
        Assert.Equal(5, calls);
    }

    [Fact]
    public void A_timer_with_a_repeat_count_stops_by_itself()
    {
        int calls = 0;
        _f.Root.Timers.Add(0.5f, 2, () => calls++);
        for (int i = 0; i < 10; i++) _f.Engine.Step(0.5);
        Assert.Equal(2, calls);
        // The spent timer must leave the list as well as stop calling. A count of 0, as in the
        // test above, means no end.
        Assert.Equal(0, _f.Root.Timers.Count);
    }

    [Fact]
    public void The_root_follows_the_window_and_full_screen_children_and_anchors_follow_it()
    {
        var panel = _f.Root.AddChild(UIPackage.CreateObject("UI_Load", "LaunchPanel"));
        panel.MakeFullScreen();
        var bar = panel.GetChild("loadProgress")!;
        Assert.Equal(240, bar.X);
        _f.Settings.ScreenWidth = 1920;
        _f.Settings.ScreenHeight = 1080;
        _f.Engine.Step();
        Assert.Equal((1920f, 1080f), (_f.Root.Width, _f.Root.Height));
        Assert.Equal((1920f, 1080f), (panel.Width, panel.Height));
        // The bar keeps its place relative to the centre: the window is 640 wider, so 240 + 320 =
        // 560.
        Assert.Equal(560, bar.X);
        Assert.Equal(960, bar.Y);
        Assert.Equal(1920, panel.GetChild("bg")!.Width);
        // This button keeps its distance from the right edge instead, 130 at any of the two
        // widths.
        Assert.Equal(1920 - 130, panel.GetChild("btn_kefu")!.X);
    }

    [Fact]
    public void Once_drawn_the_root_takes_the_surface_size_and_keeps_it_across_frames()
    {
        var panel = _f.Root.AddChild(UIPackage.CreateObject("UI_Load", "BadNetwork"));
        panel.MakeFullScreen();
        _f.Surface.Width = 800;
        _f.Surface.Height = 600;
        _f.Draw();
        // The settings still say 1280 by 720, so these frames show that the drawn surface's size
        // wins over them.
        for (int i = 0; i < 3; i++) _f.Engine.Step();
        Assert.Equal((800f, 600f), (_f.Root.Width, _f.Root.Height));
        Assert.Equal((800f, 600f), (panel.Width, panel.Height));
        // 800 is 480 less than 1280, and a centred child moves by half of that, 240.
        Assert.Equal(490 - 240, panel.GetChild("n8")!.X);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(50, 396)]
    [InlineData(100, 792)]
    [InlineData(150, 792)]
    [InlineData(-5, 0)]
    public void The_progress_bar_stretches_its_bar_to_the_value(double value, float width)
    {
        var bar = UIPackage.CreateObject("UI_Load", "LaunchPanel").GetChild("loadProgress")!.AsProgressBar!;
        bar.Value = value;
        // The full width is 792, so 50 gives 396. Values outside 0 to 100 are held to the ends:
        // 150 gives 792 and -5 gives 0.
        Assert.Equal(width, bar.Bar!.Width);
    }

    [Fact]
    public void Text_wraps_grows_with_auto_size_and_aligns_on_the_surface()
    {
        var t = _f.Root.AddChild(new UITextField { AutoSize = AutoSizeMode.Height, Text = "一二三四五六七八九十" });
        t.TextFormat.Size = 20;
        t.TextFormat.LineSpacing = 0;
        t.TextFormat.Align = TextAlign.Center;
        t.ApplyFormat();
        t.SetSize(100, 10);
        _f.Draw();
        // Each character is 20 wide, so five fit in 100. Two lines of 20 with no spacing make the
        // height 40.
        Assert.Equal(new[] { "一二三四五", "六七八九十" }, t.Lines);
        Assert.Equal(40, t.Height);

        t.Text = "ab";
        var s = _f.Draw();
        Assert.Equal(20, t.Height);
        // "ab" is 20 wide, and centring it in 100 leaves (100 - 20) / 2 = 40 on the left.
        Assert.Equal(("ab", 40f, 0f), (s.Texts[0].Text, s.Texts[0].X, s.Texts[0].Y));

        t.AutoSize = AutoSizeMode.Shrink;
        t.Text = "一二三四五六七八九十";
        t.SetSize(100, 20);
        // Ten characters need 200 at size 20; at size 10 they fill the 100 exactly.
        Assert.Equal(10, t.DrawnTextSize);
    }

    [Fact]
    public void Latin_text_wraps_between_words()
    {
        var t = _f.Root.AddChild(new UITextField { AutoSize = AutoSizeMode.Height, Text = "aaaa bbbb cc" });
        t.SetSize(50, 0);
        t.TextFormat.Size = 10;
        t.ApplyFormat();
        _f.Draw();
        // At size 10 a character is 5 wide: "aaaa bbbb" takes 45 of 50, and adding " cc" would
        // take 60.
        Assert.Equal(new[] { "aaaa bbbb", "cc" }, t.Lines);
    }

    [Fact]
    public void A_panel_shows_its_component_while_its_object_is_active_and_disposes_it_with_the_object()
    {
        var obj = _f.Engine.Host.CreateObject("LaunchPanel");
        var panel = obj.AddComponent<UIPanel>();
        panel.PackageName = "UI_Load";
        panel.ComponentName = "LaunchPanel";
        _f.Engine.Step();
        var ui = panel.UI;
        Assert.Same(_f.Root, ui.Root);
        Assert.True(ui.IsShownInTree);
        Assert.NotEmpty(_f.Draw().Rects);
        obj.SetActive(false);
        Assert.False(ui.IsShown);
        Assert.Empty(_f.Draw().Rects);
        obj.SetActive(true);
        obj.KeepAcrossScenes();
        _f.Engine.Host.Scenes.Load("Next", _ => { }, SceneLoadMode.Single);
        Assert.False(ui.IsDisposed);
        // Deactivating only hid the UI; destroying the object disposes it and takes it off the
        // root.
        SceneObject.DestroyNow(obj);
        Assert.True(ui.IsDisposed);
        Assert.Null(ui.Root);
    }
}
