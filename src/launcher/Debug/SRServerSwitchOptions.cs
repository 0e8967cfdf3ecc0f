/*
 * Lets a tester choose the backend server for the next start by writing or deleting one stored
 * preference. OpenPicker builds the whole picker on demand, and its buttons lead to SwitchTo,
 * ClearOverride or CloseAndReturn, which all close it through ClosePicker. The first two save the
 * preference before showing a two-second notice; a switch then quits the app, while a clear
 * returns to the debug panel. The running session is not moved to the new server here. StaticMain
 * also checks the key at startup and skips setting the login server and preloading its files while
 * an override exists.
 */
using System;
using Platform.DebugPanel;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Tasks;
using Platform.UI;
using SystemTask = System.Threading.Tasks.Task;

namespace Pelko;

/// <summary>
/// The "Server switch" entry of the debug options panel: a picker of the backend server the next start uses, kept in
/// the preference "GM_ServerOverride"; a pick quits the app after a short notice.
/// </summary>
public static class SRServerSwitchOptions
{
    /// <summary>Font family of every text.</summary>
    public const string FontName = HotUpdateUIPanelManager.HotUpdateFontName;
    /// <summary>Picker panel width.</summary>
    public const float PanelWidth = 660;
    /// <summary>Left margin, and the margin below the bottom buttons.</summary>
    public const float Padding = 24;
    /// <summary>Gap between the columns.</summary>
    public const float ColumnGap = 16;
    /// <summary>Width of a column and of its buttons.</summary>
    public const float ColumnWidth = 298;
    /// <summary>Button height.</summary>
    public const float RowHeight = 64;
    /// <summary>Vertical distance between buttons.</summary>
    public const float RowStep = 72;
    /// <summary>Y of the first server button.</summary>
    public const float FirstRowY = 158;

    private static readonly Color PanelColor = new(24, 30, 42);
    private static readonly Color ButtonColor = new(43, 54, 73);
    /// <summary>
    /// Marks the button of the server the next start will use.
    /// </summary>
    private static readonly Color SelectedColor = new(38, 91, 124);
    private static readonly Color SecondaryText = new(170, 187, 207);

    /// <summary>The intranet column.</summary>
    public static readonly ServerType[] InternalServers = { ServerType.Dremmel, ServerType.Fostral, ServerType.Kapprin, ServerType.Localhost };
    /// <summary>The internet column.</summary>
    public static readonly ServerType[] ExternalServers =
    {
        ServerType.JX, ServerType.JX_US, ServerType.JXTest, ServerType.HaiWai, ServerType.Test, ServerType.Dev,
        ServerType.Test2Server, ServerType.JumpServer, ServerType.ZhuBoWebGL,
    };

    /// <summary>
    /// Doubles as the open flag: OpenPicker does nothing while it is set, so each way out must go
    /// through ClosePicker.
    /// </summary>
    private static UIComponent? _picker;

    /// <summary>The open picker, or null.</summary>
    internal static UIComponent? Picker => _picker;

    /// <summary>The notice on screen, or null.</summary>
    internal static UIComponent? Notice { get; private set; }

    /// <summary>Forgets the picker and the notice (tests start each host afresh).</summary>
    internal static void ResetState()
    {
        // Only the references are dropped; the UI objects are not disposed here.
        _picker = null;
        Notice = null;
    }

    /// <summary>Adds the "Server switch" option.</summary>
    public static void Register() => DebugPanelService.AddOption(DebugOption.Create("Server switch", "Server", OpenPicker, 0));

    private static void OpenPicker()
    {
        if (_picker != null) return;
        // Closing and clearing show the debug panel again; switching does not, because the app
        // quits.
        DebugPanelService.HideDebugPanel();
        UIRoot root = UIRoot.Instance;
        var picker = new UIComponent { Name = "ServerSwitch", SortingOrder = int.MaxValue, Opaque = true };
        picker.SetSize(root.Width, root.Height);
        AddBackground(picker, new Color(0, 0, 0, (byte)MathF.Round(0.65f * 255)));
        _picker = picker;

        // The longer column sets the height. With 4 and 9 servers there are 9 rows, so footerY is
        // 9 * 72 + 158 + 8 = 814 and h is 814 + 64 + 24 = 902; adding a server to the longer list
        // makes the panel taller and its scale smaller on low screens.
        int rows = Math.Max(InternalServers.Length, ExternalServers.Length);
        float footerY = rows * RowStep + FirstRowY + 8;
        float h = footerY + RowHeight + Padding;
        // Fits the panel into 92% of the width and 90% of the height, at most 1.5 times its size.
        // A 1920 x 1080 root allows 2.68 and 972 / 902 = 1.08, so the height decides.
        float s = MathF.Min(1.5f, MathF.Min(root.Width * 0.92f / PanelWidth, root.Height * 0.9f / h));
        var panel = picker.AddChild(new UIComponent { Name = "panel" });
        panel.SetSize(PanelWidth, h);
        panel.SetScale(s, s);
        panel.SetPosition((root.Width - PanelWidth * s) / 2, (root.Height - h * s) / 2);
        AddBackground(panel, PanelColor);

        // Without an override this falls back to the configured server, or to Test when there is
        // no config, the same fallback StaticMain uses. The stored number is cast unchecked: a
        // value outside the enum is shown as a number and highlights no button.
        var nextServer = (ServerType)PrefsStore.GetInt(DefaultConfig.DebugServerOverrideKey, (int)(DefaultConfig.I?.serverType ?? ServerType.Test));
        AddText(panel, "服务器切换", 612, 38, 30, Color.White, TextAlign.Left).SetPosition(24, 18);
        AddText(panel, "下次启动：" + GetDisplayName(nextServer), 612, 32, 24, Color.White, TextAlign.Left).SetPosition(24, 60);
        AddText(panel, "选择服务器后，游戏将自动退出", 612, 26, 20, SecondaryText, TextAlign.Left).SetPosition(24, 92);
        AddColumn(panel, "内网", InternalServers, nextServer, Padding);
        // The second column starts at 24 + 298 + 16 = 338 and ends at 636, leaving the same 24
        // margin on the right.
        AddColumn(panel, "外网", ExternalServers, nextServer, Padding + ColumnWidth + ColumnGap);
        AddButton(panel, "清除覆盖", Padding, footerY, ButtonColor, ClearOverride);
        AddButton(panel, "关闭", Padding + ColumnWidth + ColumnGap, footerY, ButtonColor, CloseAndReturn);
        root.AddChild(picker);
    }

    private static void AddColumn(UIComponent panel, string title, ServerType[] servers, ServerType nextServer, float x)
    {
        AddText(panel, title, ColumnWidth, 32, 24, SecondaryText, TextAlign.Left).SetPosition(x, 124);
        for (int i = 0; i < servers.Length; i++)
        {
            // A local per pass gives each click handler its own server; capturing i instead would
            // leave them all with its final value.
            ServerType server = servers[i];
            AddButton(panel, GetDisplayName(server), x, FirstRowY + i * RowStep, server == nextServer ? SelectedColor : ButtonColor, () => SwitchTo(server));
        }
    }

    private static UIComponent AddButton(UIComponent panel, string title, float x, float y, Color color, Action onClick)
    {
        var button = new UIComponent { Name = title, Opaque = true };
        button.SetSize(ColumnWidth, RowHeight);
        button.SetPosition(x, y);
        AddBackground(button, color);
        // The text box has the button's full size, so centring and middle alignment place the
        // title without a position.
        AddText(button, title, ColumnWidth, RowHeight, 26, Color.White, TextAlign.Center);
        button.OnClick.Add(onClick);
        return panel.AddChild(button);
    }

    /// <summary>
    /// Copies the parent's size once, so the parent must be sized before this call and the
    /// rectangle does not follow later changes.
    /// </summary>
    private static UIRect AddBackground(UIComponent parent, Color color)
    {
        var rect = parent.AddChild(new UIRect { FillColor = color, Touchable = false });
        rect.SetSize(parent.Width, parent.Height);
        return rect;
    }

    /// <summary>
    /// The box is fixed rather than fitted to the text, and alignment works inside it. The field is
    /// returned at the parent's origin for the caller to move; buttons and the notice leave it
    /// there.
    /// </summary>
    private static UITextField AddText(UIComponent parent, string text, float width, float height, int size, Color color, TextAlign alignment)
    {
        var field = new UITextField { Touchable = false, AutoSize = AutoSizeMode.None };
        field.TextFormat.Font = FontName;
        field.TextFormat.Size = size;
        field.TextFormat.Color = color;
        field.TextFormat.Align = alignment;
        field.TextFormat.VerticalAlign = VerticalAlign.Middle;
        field.SetSize(width, height);
        field.Text = text;
        return parent.AddChild(field);
    }

    /// <summary>
    /// Servers without a label of their own show their enum name. The result is also used as the
    /// button's Name.
    /// </summary>
    private static string GetDisplayName(ServerType server) => server switch
    {
        ServerType.JX => "海外app香港服",
        ServerType.JXTest => "海外app测试服",
        ServerType.JX_US => "海外app美服",
        _ => server.ToString(),
    };

    /// <summary>
    /// The choice is saved before the notice starts, so it does not depend on the two seconds
    /// running to their end.
    /// </summary>
    private static void SwitchTo(ServerType server)
    {
        PrefsStore.SetInt(DefaultConfig.DebugServerOverrideKey, (int)server);
        PrefsStore.Save();
        ClosePicker();
        FrameTasks.Run(() => ShowNoticeAsync("已设置为 " + GetDisplayName(server) + "\n游戏即将退出，请重新打开", true));
    }

    /// <summary>
    /// With the key gone, the next start takes the server from the config. The app keeps running,
    /// hence the false passed to the notice.
    /// </summary>
    private static void ClearOverride()
    {
        PrefsStore.DeleteKey(DefaultConfig.DebugServerOverrideKey);
        PrefsStore.Save();
        ClosePicker();
        FrameTasks.Run(async () =>
        {
            await ShowNoticeAsync("已清除服务器覆盖\n下次启动将使用默认配置", false);
            // The app goes on after a clear, so the user lands back where the page was opened from.
            DebugPanelService.ShowDebugPanel(DebugPanelTab.Options);
        });
    }

    /// <summary>
    /// Does nothing when no picker is open; clearing the field is what allows OpenPicker to build a
    /// new one.
    /// </summary>
    private static void ClosePicker()
    {
        _picker?.Dispose();
        _picker = null;
    }

    /// <summary>
    /// Leaves the stored preference as it is.
    /// </summary>
    private static void CloseAndReturn()
    {
        ClosePicker();
        DebugPanelService.ShowDebugPanel(DebugPanelTab.Options);
    }

    /// <summary>
    /// Completes once the notice is gone, which is why ClearOverride can await it before showing
    /// the debug panel. With exitGame it asks the app to quit as its last step.
    /// </summary>
    private static async SystemTask ShowNoticeAsync(string message, bool exitGame)
    {
        UIRoot root = UIRoot.Instance;
        // Sizes derive from the root width: at 1920 the width is capped at 960, the height is
        // 182.4 and the font size is 960 / 25 = 38.4, rounded to 38.
        float width = MathF.Min(root.Width * 0.88f, 960);
        float height = width * 0.19f;
        var notice = new UIComponent { Name = "ServerSwitchNotice", SortingOrder = int.MaxValue, Touchable = false };
        notice.SetSize(width, height);
        AddBackground(notice, PanelColor);
        AddText(notice, message, width, height, (int)Math.Round(width / 25, MidpointRounding.ToEven), Color.White, TextAlign.Center);
        root.AddChild(notice);
        notice.Center();
        Notice = notice;
        try
        {
            // Real time keeps the notice up for two seconds even if game time is paused or scaled.
            await FrameTasks.Delay(2000, DelayType.Realtime);
        }
        finally
        {
            // Runs even when the wait throws; the exception then passes on and the quit below is
            // not reached.
            notice.Dispose();
            // A later notice may have taken the property meanwhile, and the older one must not
            // clear that reference.
            if (ReferenceEquals(Notice, notice)) Notice = null;
        }
        if (exitGame) EngineHost.Current.App.Quit();
    }
}
