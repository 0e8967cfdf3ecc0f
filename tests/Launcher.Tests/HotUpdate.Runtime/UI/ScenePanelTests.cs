/*
 * Tests two scene panels on an engine that is advanced by hand. The background panel shows the
 * player's id and versions, and the splash destroys its own object after a wait. Components are
 * set up first and start with the next Step, so fields and preferences must be in place before it.
 */
using Platform.Engine.Objects;
using Platform.UI;

namespace Launcher.Tests.HotUpdate.Runtime.UI;

public sealed class ScenePanelTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public ScenePanelTests() => _engine.ShipUiPackages();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_background_panel_shows_the_uid_and_versions_and_follows_the_language()
    {
        PrefsStore.SetString("PlayerUID", "10086");
        var host = SceneObject.Create("StaticBg");
        var panel = host.AddComponent<UIPanel>();
        panel.PackageName = "UI_Load";
        panel.ComponentName = "StaticBg";
        var bg = host.AddComponent<StaticBgPanel>();
        bg.Panel = panel;
        _engine.Step();

        Assert.Same(bg, StaticBgPanel.I);
        Assert.True(host.IsKeptAcrossScenes);
        UIComponent ui = panel.UI;
        string Shown(string name) => ((UITextField)ui.GetChild(name)!).DisplayedText;
        // The hot-update version starts out empty, because it is known only once SetHotUpdateVer
        // is called. Passing null later empties it again.
        Assert.Equal(("UID: 10086", "v" + _engine.Host.App.Version, ""), (Shown("UID"), Shown("Version"), Shown("Hot")));

        bg.SetHotUpdateVer("1.0.7");
        Assert.Equal("1.0.7", Shown("Hot"));
        bg.SetHotUpdateVer(null);
        Assert.Equal("", Shown("Hot"));
        bg.SetLanguage(HotUpdateLanauage.UIIndex(LanguageType.EN));
        Assert.Equal("en", ui.GetController("Language")!.SelectedPage);
    }

    [Fact]
    public void The_splash_removes_itself_after_two_seconds_of_game_time()
    {
        var splash = SceneObject.Create("Splash");
        splash.AddComponent<SplashPanel>();
        // Half speed separates game time from real time: a wait of two real seconds would be over
        // well before the first check at 3.6. The two checks, at 1.8 and 2.1 seconds of game time,
        // leave room for rounding in the steps.
        _engine.Host.Time.TimeScale = 0.5f;
        _engine.Step(0.1); // started: its wait counts from here
        for (int i = 0; i < 36; i++) _engine.Step(0.1); // 3.6 s real, 1.8 s of game time
        Assert.True(EngineObject.IsAlive(splash));
        for (int i = 0; i < 6; i++) _engine.Step(0.1); // 2.1 s of game time
        Assert.False(EngineObject.IsAlive(splash));
    }
}
