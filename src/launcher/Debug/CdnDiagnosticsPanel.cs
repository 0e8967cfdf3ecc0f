/*
 * Shows live CDN measurements by polling a CdnDiagnostics host and drawing its texts as a
 * scrollable stack of cards. The constructor builds the UI tree, then runs Layout before Refresh,
 * because Refresh clamps the scroll position against the viewport height that Layout sets. After
 * that a quarter-second timer drives Refresh and root size changes drive Layout, and both end in
 * Scroll. Measuring stays in the host, so disposing the panel stops nothing there. The owner must
 * call Dispose, as the close button only runs the callback it was given.
 */
using System;
using Platform.Engine.Rendering;
using Platform.UI;

namespace Pelko;

/// <summary>The full-screen overlay of the CDN diagnostics: one card per route, the state, and the four buttons.</summary>
public class CdnDiagnosticsPanel : IDisposable
{
    /// <summary>Width of the panel in UI units before scaling.</summary>
    public const float Width = 600;

    /// <summary>
    /// Used both to place the viewport and, in Layout, to work out its height, so the two stay in
    /// step.
    /// </summary>
    private const float ViewportY = 120;
    private const float FooterHeight = 100;

    private readonly UIRoot root;
    private readonly UIComponent overlay;
    private readonly UIComponent panel;
    private readonly UIComponent viewport;
    private readonly UIComponent cards;
    private readonly UIComponent footer;
    private readonly UITextField status;
    /// <summary>
    /// The three arrays share the route index: entry i of each belongs to the card for
    /// host.Result(i).
    /// </summary>
    private readonly UITextField[] results = new UITextField[CdnDiagnostics.RouteCount];
    private readonly UIRect[] backgrounds = new UIRect[CdnDiagnostics.RouteCount];
    private readonly UITextField[] names = new UITextField[CdnDiagnostics.RouteCount];
    private readonly CdnDiagnostics host;
    /// <summary>
    /// Distance from the pointer to the top of the cards at touch start; adding it to later pointer
    /// positions keeps the cards from jumping to the finger.
    /// </summary>
    private float dragOffset;
    private readonly UIRect overlayRect;
    private readonly UIRect panelRect;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate; a lambda written again in
    /// Dispose would not match.
    /// </summary>
    private readonly Action<UIObject> onRootSize;

    /// <summary>Builds and shows the overlay for <paramref name="host"/>; <paramref name="close"/> runs for "关闭".</summary>
    public CdnDiagnosticsPanel(CdnDiagnostics host, string[] domains, Action close)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        root = UIRoot.Instance;
        overlay = new UIComponent { Name = "CdnDiagnostics", Opaque = true, SortingOrder = int.MaxValue };
        overlayRect = overlay.AddChild(new UIRect { FillColor = new Color(0, 0, 0, Alpha(0.7f)), Touchable = false });
        panel = overlay.AddChild(new UIComponent { Name = "panel" });
        panelRect = panel.AddChild(new UIRect { FillColor = new Color(24, 30, 42), Touchable = false });
        AddText(panel, "CDN 网络检测", 16, 10, 340, 30);
        status = AddText(panel, host.Status, 432, 15, 150, 24);
        AddText(panel, "每3秒一轮 · 单路超时2秒 · 最近30次统计\nHTTP响应耗时，非Ping/带宽", 16, 56, 568, 20);
        viewport = panel.AddChild(new UIComponent { Name = "viewport", Opaque = true, Clipping = true });
        viewport.SetPosition(16, ViewportY);
        cards = viewport.AddChild(new UIComponent { Name = "cards" });
        cards.SetSize(568, 0);
        for (int i = 0; i < CdnDiagnostics.RouteCount; i++)
        {
            backgrounds[i] = cards.AddChild(new UIRect { FillColor = new Color(42, 53, 72), Touchable = false });
            // A missing array, a short one or an empty entry gives a dash, so the card count stays
            // at RouteCount.
            names[i] = AddText(cards, domains != null && i < domains.Length && !string.IsNullOrEmpty(domains[i]) ? domains[i] : "—", 14, 0, 540, 24);
            results[i] = AddText(cards, "", 14, 0, 540, 20);
        }
        footer = panel.AddChild(new UIComponent { Name = "footer" });
        footer.SetSize(Width, FooterHeight);
        AddText(footer, "关闭面板后，正在进行的检测会继续。", 16, 2, 568, 18);
        AddButton("开始检测", 16, host.Begin);
        AddButton("停止检测", 160, host.Stop);
        AddButton("清空统计", 304, host.Clear);
        // A null callback throws here, before the overlay joins the root and before the timer and
        // size subscription exist.
        AddButton("关闭", 448, close ?? throw new ArgumentNullException(nameof(close)));
        root.AddChild(overlay);

        viewport.OnTouchBegin.Add(e =>
        {
            dragOffset = cards.Y - e.LocalPosition.Y;
            e.CaptureTouch();
        });
        // The pointer is converted into viewport units first, since the panel is scaled and a
        // screen distance differs from a distance in cards.Y.
        viewport.OnTouchMove.Add(e => Scroll(dragOffset + viewport.GlobalToLocal(e.Position).Y));
        viewport.OnMouseWheel.Add(e => Scroll(cards.Y - 48 * e.WheelDelta));
        onRootSize = _ => Layout();
        root.SizeChanged += onRootSize;
        Layout();
        Refresh();
        root.Timers.Add(0.25f, 0, Refresh);
    }

    /// <summary>The overlay's root object.</summary>
    public UIComponent Overlay => overlay;

    /// <summary>
    /// Turns an opacity from 0 to 1 into a byte; 0.7 gives 178.
    /// </summary>
    private static byte Alpha(float a) => (byte)MathF.Round(a * 255);

    private static UITextField AddText(UIComponent parent, string text, float x, float y, float width, float size)
    {
        // Height follows the text, which lets Refresh stack cards by measured heights when a
        // result wraps or has several lines.
        var field = new UITextField { Touchable = false, AutoSize = AutoSizeMode.Height };
        field.TextFormat.Font = HotUpdateUIPanelManager.HotUpdateFontName;
        field.TextFormat.Size = size;
        field.TextFormat.Color = Color.White;
        field.SetSize(width, size + 6);
        field.SetPosition(x, y);
        field.Text = text;
        return parent.AddChild(field);
    }

    private void AddButton(string title, float x, Action onClick)
    {
        var button = new UIComponent { Name = title, Opaque = true };
        button.SetSize(136, 56);
        button.SetPosition(x, 32);
        var background = button.AddChild(new UIRect { FillColor = new Color(47, 76, 106), Touchable = false });
        background.SetSize(136, 56);
        var text = AddText(button, title, 0, 12, 136, 22);
        text.TextFormat.Align = TextAlign.Center;
        // AddText has already set the text, so the alignment changed afterwards has to be applied
        // explicitly.
        text.ApplyFormat();
        button.OnClick.Add(onClick);
        footer.AddChild(button);
    }

    private void Layout()
    {
        overlay.SetSize(root.Width, root.Height);
        overlayRect.SetSize(root.Width, root.Height);
        // The scale fits 96% of the root for a panel 600 wide and at least 440 high, capped at
        // 1.5. For a 1920 x 1080 root the limits are 3.07 and 2.36, so s is 1.5, h is 1036.8 / 1.5
        // = 691.2 and the viewport gets 463.2.
        float s = MathF.Min(1.5f, MathF.Min(root.Width * 0.96f / Width, root.Height * 0.96f / 440));
        // A root without width or height would make the next line divide by zero; the panel keeps
        // its last layout until a usable size arrives.
        if (s <= 0) return;
        float h = MathF.Min(root.Height * 0.96f / s, 880);
        panel.SetSize(Width, h);
        panel.SetScale(s, s);
        panel.SetPosition((root.Width - Width * s) / 2, (root.Height - s * h) / 2);
        panelRect.SetSize(Width, h);
        footer.SetPosition(0, h - FooterHeight);
        viewport.SetSize(568, MathF.Max(0, footer.Y - ViewportY - 8));
        // The viewport height may have changed, so the current position is clamped again.
        Scroll(cards.Y);
    }

    private void Refresh()
    {
        status.Text = host.Status;
        bool changed = false;
        for (int i = 0; i < results.Length; i++)
        {
            string text = host.Result(i);
            if (results[i].Text == text) continue;
            results[i].Text = text;
            changed = true;
        }
        // Cards are restacked only when a result text changed, as only that can alter their
        // heights.
        if (!changed) return;
        float y = 0;
        for (int i = 0; i < results.Length; i++)
        {
            names[i].Y = y + 8;
            results[i].Y = names[i].Y + names[i].Height + 4;
            // Card height runs from y to 10 below the result. With a name 30 high and a result 26
            // high, the first card has them at 8 and 42, is 78 high, and the next card starts at
            // 86.
            float height = results[i].Y + results[i].Height + 10 - y;
            backgrounds[i].SetPosition(0, y);
            backgrounds[i].SetSize(568, height);
            y += height + 8;
        }
        // Takes off the gap added after the last card.
        cards.SetSize(568, y - 8);
        Scroll(cards.Y);
    }

    /// <summary>
    /// The lower bound is capped at 0 because Math.Clamp throws when min exceeds max. Cards 700
    /// high in a 463.2 viewport move between -236.8 and 0; cards that fit stay at 0.
    /// </summary>
    private void Scroll(float y) => cards.Y = Math.Clamp(y, MathF.Min(0, viewport.Height - cards.Height), 0);

    /// <summary>Removes the refresh timer and the size subscription, then the overlay with everything in it.</summary>
    public void Dispose()
    {
        // Both callbacks go before the overlay, so neither can run on disposed fields. Refresh
        // here is a new delegate, but it equals the added one by target and method.
        root.Timers.Remove(Refresh);
        root.SizeChanged -= onRootSize;
        overlay.Dispose();
    }
}
