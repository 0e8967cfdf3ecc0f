/*
 * Checks the debug option for CDN measuring, from registration to the overlay it opens. Register
 * adds the option and a scene object that carries the CdnDiagnostics component. The option's
 * action hides the debug panel and shows an overlay whose buttons start the measuring and close it
 * again. The component outlives the overlay, so measuring goes on after a close, whereas
 * destroying the component takes the overlay and the option with it. Controls are found by walking
 * the UI tree by name or text.
 */
using Pelko;
using Platform.DebugPanel;
using Platform.Engine.Objects;
using Platform.UI;

namespace Launcher.Tests.launcher.Debug;

public sealed class SRCdnDiagnosticsOptionsTests : IDisposable
{
    /// <summary>
    /// The two valid addresses differ in host only, so the overlay's names can be told apart. The
    /// third has no host to show.
    /// </summary>
    private static readonly string[] Urls =
    {
        "http://127.0.0.1:9/google/prod/1.0.0/ver.config", "http://localhost:9/google/prod/1.0.0/ver.config", "not a url",
    };

    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Fails on a duplicate as well as on a missing option, so each call also checks that there is
    /// exactly one.
    /// </summary>
    private static DebugOption Option() => Assert.Single(DebugPanelService.Options, o => o.Name == "CDN 网络检测");

    /// <summary>
    /// Gathers the texts of the whole tree depth first. Objects that are neither text fields nor
    /// components yield nothing.
    /// </summary>
    private static IEnumerable<string> Texts(UIObject o) => o switch
    {
        UITextField t => new[] { t.Text },
        UIComponent c => c.Children.SelectMany(Texts),
        _ => Array.Empty<string>(),
    };

    [Fact]
    public void Registering_adds_one_option_and_a_kept_component_and_a_second_register_does_nothing()
    {
        SRCdnDiagnosticsOptions.Register(Urls);
        SRCdnDiagnosticsOptions.Register(Urls);

        Assert.Equal("网络诊断", Option().Category);
        var obj = SceneObject.Find("CDN 网络诊断");
        Assert.NotNull(obj);
        Assert.True(obj!.IsKeptAcrossScenes);
        Assert.Equal("已停止", obj.GetComponent<CdnDiagnostics>()!.Status);
    }

    [Fact]
    public void The_option_opens_the_overlay_once_with_host_names_and_close_returns_to_the_debug_panel_while_measuring_goes_on()
    {
        SRCdnDiagnosticsOptions.Register(Urls);
        DebugPanelService.ShowDebugPanel();
        Option().Action();
        // With the overlay already open, this second call must not add another one to the root.
        Option().Action();

        CdnDiagnosticsPanel overlay = SRCdnDiagnosticsOptions.Overlay!;
        Assert.NotNull(overlay);
        Assert.False(DebugPanelService.IsVisible);
        Assert.Single(UIRoot.Instance.Children, c => c.Name == "CdnDiagnostics");
        string[] texts = Texts(overlay.Overlay).ToArray();
        Assert.Contains("127.0.0.1", texts);
        Assert.Contains("localhost", texts);
        // A URL that does not parse keeps its own text as its name.
        Assert.Contains("not a url", texts);

        Button(overlay, "开始检测").FireClick();
        // The status text is read only after 0.3 s of engine time, so the overlay need not change
        // it within the click.
        _engine.Step(0.3);
        Assert.Contains("检测中", Texts(overlay.Overlay));
        Button(overlay, "关闭").FireClick();

        Assert.Null(SRCdnDiagnosticsOptions.Overlay);
        Assert.True(overlay.Overlay.IsDisposed);
        Assert.True(DebugPanelService.IsVisible);
        Assert.Equal(DebugPanelTab.Options, DebugPanelService.ActiveTab);
        // The overlay is gone by now, so the status is read from the component itself.
        Assert.Equal("检测中", SRCdnDiagnosticsOptions.host!.Status);
    }

    [Fact]
    public void Destroying_the_component_closes_the_overlay_and_removes_the_option()
    {
        SRCdnDiagnosticsOptions.Register(Urls);
        Option().Action();
        CdnDiagnosticsPanel overlay = SRCdnDiagnosticsOptions.Overlay!;

        // The object is destroyed within this call, so the checks below need no frame.
        SceneObject.DestroyNow(SceneObject.Find("CDN 网络诊断")!);

        Assert.True(overlay.Overlay.IsDisposed);
        Assert.Null(SRCdnDiagnosticsOptions.host);
        Assert.DoesNotContain(DebugPanelService.Options, o => o.Name == "CDN 网络检测");
        // Registering must work again after the destruction, so the guard against a second
        // registration has to be lifted with the component. The Option call then checks that the
        // entry is back.
        SRCdnDiagnosticsOptions.Register(Urls);
        Option();
    }

    [Fact]
    public void The_overlay_scales_to_the_root_and_scrolls_its_cards_within_the_viewport()
    {
        UIRoot.Instance.Resize(1280, 720);
        SRCdnDiagnosticsOptions.Register(Urls);
        Option().Action();
        UIComponent overlay = SRCdnDiagnosticsOptions.Overlay!.Overlay;
        var panel = (UIComponent)overlay.GetChild("panel")!;
        var viewport = (UIComponent)panel.GetChild("viewport")!;
        var cards = (UIComponent)viewport.GetChild("cards")!;

        // s = min(1.5, 1280 * 0.96 / 600, 720 * 0.96 / 440) = 1.5; h = 720 * 0.96 / 1.5.
        Assert.Equal(1.5f, panel.ScaleX, 3);
        Assert.Equal(600f, panel.Width, 3);
        Assert.Equal(460.8f, panel.Height, 3);
        // The scaled panel is centred: (1280 - 600 * 1.5) / 2 = 190 across and (720 - 460.8 * 1.5)
        // / 2 = 14.4 down.
        Assert.Equal(190f, panel.X, 3);
        Assert.Equal(14.4f, panel.Y, 3);
        // The fixed 228 go to the space around the viewport, which leaves 232.8 for the cards.
        Assert.Equal(460.8f - 100 - 120 - 8, viewport.Height, 3);
        Assert.True(viewport.Clipping);

        // Three cards of four lines each are taller than the viewport once they hold samples.
        var host = SRCdnDiagnosticsOptions.host!;
        host.Begin();
        _engine.Step(0);
        _engine.Step(0.3);
        Assert.True(cards.Height > viewport.Height, $"cards {cards.Height}, viewport {viewport.Height}");
        var rect = viewport.GlobalRect;
        // The middle of the viewport in root coordinates, so that the wheel input below reaches
        // it.
        var inside = new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        UIRoot.Instance.Input.Process(inside, false, 100);
        // Scrolling by 100 runs past the end and is clamped. The offset is negative and puts the
        // bottom of the cards on the bottom of the viewport.
        Assert.Equal(viewport.Height - cards.Height, cards.Y, 3);
        UIRoot.Instance.Input.Process(inside, false, -100);
        // Scrolling back is clamped too, so the cards do not move below the top edge.
        Assert.Equal(0f, cards.Y);

        // A narrow, tall root: the width sets the scale and the panel stops at 880 high.
        UIRoot.Instance.Resize(800, 2000);
        // The open overlay follows the resize. 800 * 0.96 / 600 = 1.28 is now the smallest scale,
        // and 2000 * 0.96 / 1.28 = 1500 is cut to 880.
        Assert.Equal(800 * 0.96f / 600, panel.ScaleX, 4);
        Assert.Equal(880f, panel.Height);
    }

    private static UIObject Button(CdnDiagnosticsPanel overlay, string title)
    {
        // The footer's buttons carry their title as their name, so a changed title also changes
        // this lookup.
        var footer = (UIComponent)((UIComponent)overlay.Overlay.GetChild("panel")!).GetChild("footer")!;
        return footer.GetChild(title)!;
    }
}
