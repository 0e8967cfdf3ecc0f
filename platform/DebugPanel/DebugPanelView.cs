/*
 * Builds the whole panel in its constructor for one tab, from the options or log lines as they are
 * at that moment. The frame, tab bar and viewport come first, then BuildOptions or BuildLog fills
 * the list and returns its content height, which sets how far Scroll can move it. Nothing is
 * updated in place: the tab buttons and option changes go through DebugPanelState, which disposes
 * this view and constructs another.
 */
using Platform.Engine.Logging;
using Platform.Engine.Rendering;
using Platform.UI;

namespace Platform.DebugPanel;

/// <summary>
/// The panel's UI, built in code: a full-screen opaque overlay on top of everything, a tab bar, and the options as
/// buttons under their category titles (or the latest log lines), scrolled with the wheel or by dragging.
/// </summary>
internal sealed class DebugPanelView : IDisposable
{
    /// <summary>The overlay's sorting order: above every other UI.</summary>
    public const int Order = int.MaxValue;

    private const float Width = 640, RowHeight = 56, Gap = 8, Pad = 20, TabHeight = 52;
    private static readonly Color Panel = UIColors.Rgb(20, 26, 36), ButtonColor = UIColors.Rgb(43, 54, 73), TabOn = UIColors.Rgb(38, 91, 124);
    private readonly UIComponent _list;
    private readonly UIComponent _viewport;
    /// <summary>
    /// List position minus pointer position, taken when a drag begins; adding the current pointer
    /// position gives the new list position.
    /// </summary>
    private float _dragOffset;

    public DebugPanelView(DebugPanelState state, DebugPanelTab tab)
    {
        var root = UIRoot.Instance;
        Root = new UIComponent { Name = "DebugPanel", Opaque = true, SortingOrder = Order };
        root.AddChild(Root);
        Root.MakeFullScreen();
        var mask = Root.AddChild(new UIRect { Name = "mask", FillColor = UIColors.Rgb(0, 0, 0, 0.75f), HorizontalAnchor = Anchor.Stretch, VerticalAnchor = Anchor.Stretch });
        mask.SetSize(Root.Width, Root.Height);

        // Leaves 20 units above and below, but never goes under 200, so the viewport keeps a
        // positive height: 200 - 92 - 20 = 88.
        float height = Math.Max(200, Root.Height - 40);
        var panel = Root.AddChild(new UIComponent { Name = "panel", Opaque = true, HorizontalAnchor = Anchor.Center, VerticalAnchor = Anchor.Stretch });
        panel.SetSize(Width, height);
        panel.SetPosition((Root.Width - Width) / 2, 20);
        panel.AddChild(new UIRect { Name = "bg", FillColor = Panel, HorizontalAnchor = Anchor.Stretch, VerticalAnchor = Anchor.Stretch }).SetSize(Width, height);

        float x = Pad;
        foreach (var t in new[] { (DebugPanelTab.Options, "Options"), (DebugPanelTab.Log, "Log") })
        {
            var b = AddButton(panel, "tab_" + t.Item2, t.Item2, x, Pad, 150, TabHeight, t.Item1 == tab ? TabOn : ButtonColor);
            var which = t.Item1;
            // Show disposes this view and builds its successor, which does not take over the
            // scroll position.
            b.OnClick.Add(() => state.Show(which));
            x += 150 + Gap;
        }
        var close = AddButton(panel, "close", "Close", Width - Pad - 120, Pad, 120, TabHeight, ButtonColor);
        close.OnClick.Add(state.Hide);

        float top = Pad * 2 + TabHeight;
        _viewport = panel.AddChild(new UIComponent { Name = "viewport", Opaque = true, Clipping = true, VerticalAnchor = Anchor.Stretch });
        _viewport.SetPosition(Pad, top);
        // Must be sized before the list is built, because both builders take their row width from
        // the viewport (640 - 2 * 20 = 600).
        _viewport.SetSize(Width - 2 * Pad, height - top - Pad);
        _list = _viewport.AddChild(new UIComponent { Name = "list" });
        float y = tab == DebugPanelTab.Options ? BuildOptions(state) : BuildLog(state);
        // Scroll reads this height for its lower limit, so it has to be set once the content has
        // been laid out.
        _list.SetSize(_viewport.Width, y);

        _viewport.OnMouseWheel.Add(e => Scroll(_list.Y - 48 * e.WheelDelta));
        _viewport.OnTouchBegin.Add(e =>
        {
            _dragOffset = _list.Y - e.LocalPosition.Y;
            e.CaptureTouch();
        });
        // The position is converted to viewport coordinates because the list moves during the
        // drag. With the list at -100 and a touch at 300 the offset is -400; moving to 250 puts
        // the list at -150.
        _viewport.OnTouchMove.Add(e => Scroll(_dragOffset + _viewport.GlobalToLocal(e.Position).Y));
    }

    public UIComponent Root { get; }

    public void Dispose() => Root.Dispose();

    /// <summary>
    /// Starts a title whenever the category changes, which gives one title per category only
    /// because Ordered sorts by category first. One category with two options returns 44 + 64 + 64
    /// = 172, including the trailing gap.
    /// </summary>
    private float BuildOptions(DebugPanelState state)
    {
        float y = 0, w = _viewport.Width;
        string? category = null;
        foreach (var option in state.Ordered())
        {
            if (option.Category != category)
            {
                category = option.Category;
                var title = _list.AddChild(Text("category_" + category, category, w, 36, 22, UIColors.Rgb(170, 187, 207)));
                title.SetPosition(0, y);
                y += 36 + Gap;
            }
            var b = AddButton(_list, option.Name, option.Name, 0, y, w, RowHeight, ButtonColor);
            var chosen = option;
            b.OnClick.Add(() => state.Run(chosen));
            y += RowHeight + Gap;
        }
        // Category is still null only if the loop saw no option, since DebugOption rejects a null
        // category.
        if (category == null) _list.AddChild(Text("empty", "(no options)", w, 36, 22, UIColors.Rgb(170, 187, 207)));
        return y;
    }

    private float BuildLog(DebugPanelState state)
    {
        float y = 0, w = _viewport.Width;
        foreach (var entry in state.Host.Log.Latest(40))
        {
            var color = entry.Level switch
            {
                LogLevel.Error => UIColors.Rgb(240, 110, 110),
                LogLevel.Warning => UIColors.Rgb(240, 200, 110),
                _ => Color.White,
            };
            var t = _list.AddChild(new UITextField { Name = "line", AutoSize = AutoSizeMode.Height, Text = entry.Message });
            t.TextFormat.Size = 16;
            t.TextFormat.Color = color;
            t.ApplyFormat();
            // Only the width matters here: the field sizes its own height to the text, so Height
            // is read afterwards to place the next line.
            t.SetSize(w, 0);
            t.SetPosition(0, y);
            y += t.Height + 4;
        }
        return y;
    }

    /// <summary>
    /// Zero shows the top of the list, and negative values move it up. A 1500-high list in a
    /// 900-high viewport ranges from -600 to 0. The inner Min pins a shorter list at 0 and keeps
    /// the lower bound from exceeding the upper one, which would make Clamp throw.
    /// </summary>
    private void Scroll(float y) => _list.Y = Math.Clamp(y, Math.Min(0, _viewport.Height - _list.Height), 0);

    private static UIButton AddButton(UIComponent parent, string name, string title, float x, float y, float w, float h, Color color)
    {
        var b = parent.AddChild(new UIButton { Name = name });
        b.SetPosition(x, y);
        b.SetSize(w, h);
        b.AddChild(new UIRect { Name = "bg", FillColor = color, Touchable = false, HorizontalAnchor = Anchor.Stretch, VerticalAnchor = Anchor.Stretch }).SetSize(w, h);
        var t = b.AddChild(Text("title", title, w, h, 24, Color.White));
        t.TextFormat.Align = TextAlign.Center;
        t.ApplyFormat();
        return b;
    }

    private static UITextField Text(string name, string text, float w, float h, float size, Color color)
    {
        var t = new UITextField { Name = name, AutoSize = AutoSizeMode.None, Text = text };
        t.TextFormat.Size = size;
        t.TextFormat.Color = color;
        t.TextFormat.VerticalAlign = VerticalAlign.Middle;
        t.ApplyFormat();
        t.SetSize(w, h);
        return t;
    }
}
