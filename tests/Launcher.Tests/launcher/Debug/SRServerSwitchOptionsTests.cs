/*
 * Checks the debug option that stores a server override for the next launch. The constructor
 * writes the default config and registers the option, whose action hides the debug panel and opens
 * a picker. Picking a server stores its number, closes the picker and shows a notice for two
 * seconds, after which the app quits. Clearing the override deletes the stored value and shows a
 * notice too, but leads back to the debug panel. The tests move time on with Step.
 */
using Pelko;
using Platform.DebugPanel;
using Platform.Engine.Rendering;
using Platform.UI;

namespace Launcher.Tests.launcher.Debug;

public sealed class SRServerSwitchOptionsTests : IDisposable
{
    /// <summary>
    /// The tests use the stored value directly under this key, so it must equal the key the option
    /// itself uses.
    /// </summary>
    private const string Key = "GM_ServerOverride";
    private readonly EngineFixture _engine = new();

    public SRServerSwitchOptionsTests()
    {
        // Names the server the picker has to show while no override is stored.
        _engine.WriteSettings("DefaultConfig", "{ \"serverType\": \"Test\" }");
        SRServerSwitchOptions.Register();
    }

    public void Dispose() => _engine.Dispose();

    private static void Open() => Assert.Single(DebugPanelService.Options, o => o.Name == "Server switch" && o.Category == "Server").Action();

    private static UIComponent Panel() => (UIComponent)SRServerSwitchOptions.Picker!.GetChild("panel")!;

    private static UIComponent Button(string title) => (UIComponent)Panel().GetChild(title)!;

    /// <summary>
    /// The first child of a button is its background rectangle, whose colour marks the selected
    /// server.
    /// </summary>
    private static Color Fill(UIComponent button) => ((UIRect)button.GetChildAt(0)).FillColor;

    private static IEnumerable<string> Texts(UIObject o) => o switch
    {
        UITextField t => new[] { t.Text },
        UIComponent c => c.Children.SelectMany(Texts),
        _ => Array.Empty<string>(),
    };

    [Fact]
    public void Without_an_override_the_picker_shows_the_default_server_highlighted_and_opens_once()
    {
        DebugPanelService.ShowDebugPanel();
        Open();
        // The picker is already open, so this call must leave the single one in place.
        Open();

        Assert.Single(UIRoot.Instance.Children, c => c.Name == "ServerSwitch");
        Assert.False(DebugPanelService.IsVisible);
        Assert.Contains("下次启动：Test", Texts(Panel()));
        // The selected server has its own fill, and another button is compared below to show that
        // it is not highlighted.
        Assert.Equal(new Color(38, 91, 124), Fill(Button("Test")));
        Assert.Equal(new Color(43, 54, 73), Fill(Button("海外app香港服")));
        Assert.Equal((660f, 902f), (Panel().Width, Panel().Height));
    }

    [Fact]
    public void Picking_a_server_stores_it_and_quits_after_the_two_second_notice()
    {
        Open();
        Button("海外app测试服").FireClick();

        Assert.Null(SRServerSwitchOptions.Picker);
        // The button shows a title, but what is stored is the number of the ServerType member.
        Assert.Equal((int)ServerType.JXTest, PrefsStore.GetInt(Key, -1));
        Assert.Contains("已设置为 海外app测试服\n游戏即将退出，请重新打开", Texts(SRServerSwitchOptions.Notice!));
        // Still within the two seconds, so the app must be running. The next step brings the total
        // to 2.1 s, just past the end of the notice.
        _engine.Step(1.0);
        Assert.False(_engine.Host.IsQuitting);
        _engine.Step(1.1);
        Assert.Null(SRServerSwitchOptions.Notice);
        Assert.True(_engine.Host.IsQuitting);
    }

    [Fact]
    public void Clearing_the_override_deletes_it_does_not_quit_and_returns_to_the_debug_panel()
    {
        // Written after the option was registered, so the picker must read the override when it
        // opens.
        PrefsStore.SetInt(Key, (int)ServerType.Dremmel);
        Open();
        Assert.Contains("下次启动：Dremmel", Texts(Panel()));
        Button("清除覆盖").FireClick();

        Assert.False(PrefsStore.HasKey(Key));
        Assert.Contains("已清除服务器覆盖\n下次启动将使用默认配置", Texts(SRServerSwitchOptions.Notice!));
        _engine.Step(2.1);
        // Clearing shows a notice for the same time as picking does, but the app has to stay open
        // after it.
        Assert.False(_engine.Host.IsQuitting);
        Assert.Null(SRServerSwitchOptions.Notice);
        Assert.True(DebugPanelService.IsVisible);
        Assert.Equal(DebugPanelTab.Options, DebugPanelService.ActiveTab);

        // Opening again shows the default, so the deleted override is not remembered in memory.
        Open();
        Assert.Contains("下次启动：Test", Texts(Panel()));
    }

    [Fact]
    public void Close_returns_to_the_debug_panel_and_a_1000_wide_root_gets_an_880_by_167_notice()
    {
        // The root is resized before anything opens, so the picker and the notice are laid out for
        // this width from the start.
        UIRoot.Instance.Resize(1000, 700);
        Open();
        Button("关闭").FireClick();
        Assert.Null(SRServerSwitchOptions.Picker);
        Assert.True(DebugPanelService.IsVisible);

        // A closed picker must open again, and picking from it yields the notice measured below.
        DebugPanelService.Options.Single(o => o.Name == "Server switch").Action();
        Button("Kapprin").FireClick();
        UIComponent notice = SRServerSwitchOptions.Notice!;
        Assert.Equal((880f, 167.2f), (notice.Width, notice.Height));
        Assert.Equal(35f, ((UITextField)notice.Children.OfType<UITextField>().Single()).TextFormat.Size);
    }
}
