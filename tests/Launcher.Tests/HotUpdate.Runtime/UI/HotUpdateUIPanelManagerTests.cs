/*
 * Exercises the manager of the launcher's panel: binding it to a scene panel, the look chosen by
 * channel, tips, update prompts and the store page. The constructor prepares the engine, installs
 * a recorder in place of the URL opener and loads a small language table. Tests of the look bind a
 * panel from LaunchPanel through Init, while the prompt tests run without binding one. Results are
 * read from the bound controls, the recorder and the engine's log.
 */
using System.Globalization;
using Platform.Engine.App;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Platform.UI;

namespace Launcher.Tests.HotUpdate.Runtime.UI;

public sealed class HotUpdateUIPanelManagerTests : IDisposable
{
    private readonly EngineFixture _engine;
    private readonly UrlOpenerLog _opened = new();

    public HotUpdateUIPanelManagerTests()
    {
        _engine = new EngineFixture(new AppSettings { Culture = new CultureInfo("en-US") });
        _engine.ShipUiPackages();
        _engine.Host.App.UrlOpener = _opened;
        // The culture is English but the table has only a Chinese row, so the prompts fall back to
        // these two texts. The table has to be written before LoadLanguage reads it.
        _engine.WritePackageFile(HotUpdateLanauage.TableFile, """{ "ZH_CN": { "a1": "请更新", "a2": "可更新" } }""");
        HotUpdateLanauage.LoadLanguage();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Each call creates a new scene object, which lets a test offer a second panel. The names must
    /// match a component in the packages shipped by the constructor.
    /// </summary>
    private static UIPanel LaunchPanel()
    {
        var panel = SceneObject.Create("LaunchLoadPanel").AddComponent<UIPanel>();
        panel.PackageName = "UI_Load";
        panel.ComponentName = "LaunchPanel";
        return panel;
    }

    private static HotUpdateUIPanelManager Manager => HotUpdateUIPanelManager.Instance;

    // Channels by number: 16 overseas, 17 WeChat overseas, 64 publisher, 80 publisher overseas.
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(16, 1, false)]
    [InlineData(17, 1, false)]
    [InlineData(64, 0, false)]
    [InlineData(80, 2, true)]
    [InlineData(81, 2, true)]
    public void The_channel_selects_the_look_and_only_overseas_publisher_builds_show_customer_service(int channel, int verPage, bool service)
    {
        var panel = LaunchPanel();
        Manager.Init(panel, channel);

        UIComponent root = Manager.Root!;
        // The numbers act as flags: 16 alone gives page 1, 64 alone stays on page 0, and 80 = 64 +
        // 16 gives page 2. The extra 1 in 17 and 81 changes nothing.
        Assert.Equal(verPage, root.GetController("ver")!.SelectedIndex);
        UIObject button = root.GetChild("btn_kefu")!;
        Assert.Equal(service, button.IsShown);
        // The click is fired even when the button is hidden, so hiding alone is not enough: the
        // other channels must open no address either.
        button.FireClick();
        Assert.Equal(service ? new[] { JxOverseaCustomerService.EnglishUrl } : Array.Empty<string>(), _opened.Opened);
    }

    [Fact]
    public void Binding_sets_the_pages_the_progress_and_the_launcher_font_and_keeps_the_panel_across_scenes()
    {
        var panel = LaunchPanel();
        Manager.Init(panel, 64);

        Assert.True(panel.Owner.IsKeptAcrossScenes);
        Assert.Equal((0, 0), (Manager.Root!.GetController("state")!.SelectedIndex, Manager.Root.GetController("state_oversea")!.SelectedIndex));
        Assert.Equal(0, Manager.ProgressBar!.Value);
        Assert.Equal(HotUpdateUIPanelManager.HotUpdateFontName, Manager.TipText!.TextFormat.Font);
    }

    [Fact]
    public void A_second_binding_only_reapplies_the_channel_look()
    {
        var first = LaunchPanel();
        Manager.Init(first, 0);
        UIComponent root = Manager.Root!;
        // The second panel is not adopted and the root stays that of the first, yet channel 80
        // still moves the look from page 0 to page 2.
        Manager.Init(LaunchPanel(), 80);

        Assert.Same(root, Manager.Root);
        Assert.Equal(2, root.GetController("ver")!.SelectedIndex);
        Assert.True(root.GetChild("btn_kefu")!.IsShown);
    }

    [Fact]
    public void Tips_show_while_the_panel_is_bound_and_are_logged_always()
    {
        var panel = LaunchPanel();
        Manager.Init(panel, 0);
        Manager.ChangeTips("正在检查更新");
        Assert.Equal("正在检查更新", Manager.TipText!.Text);

        Manager.DisposeUI();
        // Disposing destroys the scene object that owns the panel as well as clearing the
        // manager's reference to its root.
        Assert.False(EngineObjectAlive(panel.Owner));
        Assert.Null(Manager.Root);
        Manager.ChangeTips("进入游戏");
        Manager.DisposeUI(); // nothing bound: nothing happens

        // The filter is needed because loading the language also logs an info line with the same
        // prefix.
        Assert.Equal(new[] { "[HotUpdate] 正在检查更新", "[HotUpdate] 进入游戏" },
            _engine.Host.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("[HotUpdate] 正在", StringComparison.Ordinal) || m.StartsWith("[HotUpdate] 进入", StringComparison.Ordinal)));
    }

    private static bool EngineObjectAlive(SceneObject o) => EngineObject.IsAlive(o);

    [Fact]
    public void The_prompts_log_and_answer_themselves_at_once()
    {
        int retries = 0, oks = 0, nos = 0;
        Manager.ShowErrorDialog("更新失败", () => retries++);
        Manager.ShowUpdateApkDialog("强制更新", () => oks++);
        // The accept callback adds 10 where the forced prompt adds 1, so a final count of 1 proves
        // that the optional prompt answered no.
        Manager.ShowNewApkDialog("可选更新", () => oks += 10, () => nos++);
        // A null retry callback must be tolerated: the message is still logged and nothing is
        // called.
        Manager.ShowErrorDialog("无重试", null!);

        Assert.Equal((1, 1, 1), (retries, oks, nos));
        Assert.Equal(new[] { "[HotUpdate] 更新失败", "[HotUpdate] 无重试" }, _engine.Host.Log.Messages(LogLevel.Error));
        Assert.Equal(new[] { "[HotUpdate] 强制更新", "[HotUpdate] 可选更新" }, _engine.Host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_forced_update_opens_the_store_page_once_and_an_optional_one_enters_the_game_and_opens_nothing()
    {
        int entered = 0;
        // The optional prompt goes straight to its continuation, so the address it was given is
        // not used.
        Manager.ShowSkpVersion("https://store.example/app", () => entered++);
        Assert.Equal(1, entered);
        Assert.Empty(_opened.Opened);

        Manager.ShowStopVersion("https://store.example/app");
        Assert.Equal(new[] { "https://store.example/app" }, _opened.Opened);
        Assert.Equal(new[] { "[HotUpdate] 可更新", "[HotUpdate] 请更新" }, _engine.Host.Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("calc.exe")]
    public void The_store_page_opens_only_for_web_addresses(string url)
    {
        // The forced prompt is the one that opens the store page, so the address filter shows
        // here. An optional prompt would open nothing for a web address either.
        Manager.ShowStopVersion(url);
        Assert.Empty(_opened.Opened);
    }

    [Fact]
    public void Versions_and_language_indices_are_logged()
    {
        Manager.SetHotUpdateVer("1.0.3");
        Manager.SetLanguage(7);
        Assert.Contains("[HotUpdate] Version: 1.0.3", _engine.Host.Log.Messages(LogLevel.Info));
        Assert.Contains("[HotUpdate] UI language index: 7", _engine.Host.Log.Messages(LogLevel.Info));
    }
}
