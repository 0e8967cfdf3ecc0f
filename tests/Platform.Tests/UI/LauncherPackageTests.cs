/*
 * Checks that the `UI_Load` package builds components with the children, controllers and
 * page-dependent visibility that calling code relies on, and that bad packages fail with a telling
 * message. Each test creates objects through the static `UIPackage`, changes a controller page or
 * a text, and reads the result back. The fixture is a field because its constructor copies the
 * package files into the host's folder before a test body runs.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class LauncherPackageTests : IDisposable
{
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_launch_panel_offers_what_the_launcher_binds()
    {
        var panel = UIPackage.CreateObject("UI_Load", "LaunchPanel");
        Assert.IsType<UIProgressBar>(panel.GetChild("loadProgress"));
        Assert.IsType<UITextField>(panel.GetChild("_tipText"));
        Assert.Equal(2, panel.GetController("state")!.PageCount);
        Assert.Equal(2, panel.GetController("state_oversea")!.PageCount);
        var ver = panel.GetController("ver")!;
        Assert.Equal(3, ver.PageCount);

        // The customer-service button shows only once made visible, and then only on the publisher's page of "ver".
        var kefu = panel.GetChild("btn_kefu")!.AsButton!;
        Assert.Same(ver, kefu.SecondaryDisplay.Controller);
        // `ver` starts on page 0 here, and the button stays hidden until the page and `Visible`
        // both allow it.
        Assert.False(kefu.IsShown);
        kefu.SecondaryDisplay.Detach();
        kefu.SecondaryDisplay.Attach(ver);
        kefu.Visible = true;
        // Visibility alone is not enough: detaching and attaching again must keep the page
        // condition, which only page 2 meets below.
        Assert.False(kefu.IsShown);
        ver.SelectedIndex = 2;
        Assert.True(kefu.IsShown);
        int clicks = 0;
        kefu.OnClick.Add(() => clicks += 10);
        // `Set` replaces the handlers added so far. One click must give 1; it would give 11 if the
        // earlier handler still ran as well.
        kefu.OnClick.Set(() => clicks++);
        kefu.FireClick();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Each_copy_of_a_component_has_its_own_controllers_and_texts()
    {
        var a = UIPackage.CreateObject("UI_Load", "LaunchPanel");
        var b = UIPackage.CreateObject("UI_Load", "LaunchPanel");
        a.GetController("ver")!.SelectedIndex = 1;
        a.GetChild("_tipText")!.AsTextField!.Text = "正在检查更新";
        Assert.Equal(0, b.GetController("ver")!.SelectedIndex);
        Assert.Equal("", b.GetChild("_tipText")!.AsTextField!.Text);
        // The mark shows on page 1 of `ver` and not on page 0, so this also proves that switching
        // `a` left the display state of `b` alone.
        Assert.True(a.GetChild("_overseaMark")!.IsShown);
        Assert.False(b.GetChild("_overseaMark")!.IsShown);
    }

    [Fact]
    public void The_retry_prompt_has_its_children_and_two_pages()
    {
        var prompt = UIPackage.CreateObject("UI_Load", "BadNetwork");
        foreach (string name in new[] { "n3", "n5" }) Assert.IsType<UITextField>(prompt.GetChild(name));
        Assert.NotNull(prompt.GetChild("n7"));
        var button = prompt.GetChild("n8")!.AsButton!;
        Assert.IsType<UITextField>(button.GetChild("n9"));
        Assert.True(prompt.Opaque);
        var showLoading = prompt.GetController("showLoading")!;
        Assert.Equal(2, showLoading.PageCount);

        Assert.True(button.IsShown);
        Assert.False(prompt.GetChild("loading")!.IsShown);
        // Page 1 swaps the prompt's content: `n8` and `n5` go away and `loading` appears, with no
        // change to `Visible`.
        showLoading.SelectedIndex = 1;
        Assert.False(button.IsShown);
        Assert.False(prompt.GetChild("n5")!.IsShown);
        Assert.True(prompt.GetChild("loading")!.IsShown);
    }

    [Fact]
    public void The_background_panel_fills_its_template_variables()
    {
        var bg = UIPackage.CreateObject("UI_Load", "StaticBg");
        Assert.Equal(12, bg.GetController("Language")!.PageCount);
        var uid = bg.GetChild("UID")!.AsTextField!;
        uid.SetVar("uid", "10086");
        // `SetVar` only stores the value. Until `FlushVars` runs, the variable shows as empty,
        // which leaves just the "UID: " prefix.
        Assert.Equal("UID: ", uid.DisplayedText);
        uid.FlushVars();
        Assert.Equal("UID: 10086", uid.DisplayedText);
        var hot = bg.GetChild("Hot")!.AsTextField!;
        hot.SetVar("version", "").FlushVars();
        // With an empty `version` the whole text is empty, so no fixed text may remain around the
        // variable.
        Assert.Equal("", hot.DisplayedText);
    }

    /// <summary>
    /// Each row breaks one thing: an array where an object belongs, an unknown child type, a
    /// display rule naming an absent controller, an unreadable colour, a component nested in
    /// itself, and text that is not JSON. The second value is a piece the message must contain.
    /// </summary>
    [Theory]
    [InlineData("{ \"components\": [] }", "components")]
    [InlineData("{ \"components\": { \"A\": { \"children\": [ { \"type\": \"circle\" } ] } } }", "circle")]
    [InlineData("{ \"components\": { \"A\": { \"children\": [ { \"type\": \"rect\", \"display\": { \"controller\": \"nope\", \"pages\": [0] } } ] } } }", "nope")]
    [InlineData("{ \"components\": { \"A\": { \"children\": [ { \"type\": \"rect\", \"fill\": \"red\" } ] } } }", "red")]
    [InlineData("{ \"components\": { \"A\": { \"children\": [ { \"type\": \"component\", \"src\": \"A\" } ] } } }", "contains itself")]
    [InlineData("not json", "malformed")]
    public void A_malformed_package_fails_with_a_clear_message(string json, string expected)
    {
        // Loading and creating share one lambda, so the error may come from either step, and its
        // type is left open; only the message counts.
        var error = Assert.ThrowsAny<Exception>(() => UIPackage.AddPackageFromText("Bad", json).CreateObject("A"));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_missing_package_or_component_names_itself()
    {
        Assert.Contains("UI_Nope", Assert.Throws<FileNotFoundException>(() => UIPackage.AddPackage("UI_Nope")).Message);
        Assert.Contains("Nope", Assert.Throws<KeyNotFoundException>(() => UIPackage.CreateObject("UI_Load", "Nope")).Message);
        // A name that climbs out of the folder is rejected as an argument, not reported as a
        // missing file like `UI_Nope`.
        Assert.Throws<ArgumentException>(() => UIPackage.AddPackage("../secrets"));
    }
}
