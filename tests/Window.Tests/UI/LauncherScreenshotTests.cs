using Platform.Engine.Rendering;
using Platform.UI;

namespace Window.Tests.UI;

/// <summary>
/// The launcher's panels in a real window: the launch panel with Chinese text and a half-filled bar, and the network
/// retry prompt on both of its pages. Pixel checks catch a blank frame, a bar drawn to the wrong length and text
/// drawn with a fallback font (which shows every unknown character alike).
/// </summary>
public sealed class LauncherScreenshotTests
{
    private static readonly Color Background = Color.Parse("#16202C");
    private static readonly Color Bar = Color.Parse("#3FB6F0");
    private static readonly Color Track = Color.Parse("#2C3B4D");
    private static readonly Color RetryButton = Color.Parse("#2F80D8");
    private static readonly RectF TipArea = new(140, 548, 1000, 36);
    private static readonly RectF MessageArea = new(370, 284, 540, 110);

    private static WindowTestHost OpenWithPackages()
    {
        var w = new WindowTestHost(1280, 720);
        string ui = Path.Combine(w.Host.App.PackagePath, "ui");
        Directory.CreateDirectory(ui);
        foreach (string f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "package", "ui")))
            File.Copy(f, Path.Combine(ui, Path.GetFileName(f)));
        return w;
    }

    private static UIComponent LaunchPanel(string tip, double progress)
    {
        var panel = UIRoot.Instance.AddChild(UIPackage.CreateObject("UI_Load", "LaunchPanel"));
        panel.MakeFullScreen();
        panel.GetChild("_title")!.AsTextField!.Text = "星海启程";
        panel.GetChild("_tipText")!.AsTextField!.Text = tip;
        panel.GetChild("loadProgress")!.AsProgressBar!.Value = progress;
        var ver = panel.GetChild("_verText")!.AsTextField!;
        ver.SetVar("version", "1.0.2 (a1b2c3)").FlushVars();
        return panel;
    }

    [WindowFact]
    public void The_launch_panel_shows_chinese_text_and_a_half_filled_bar()
    {
        using var w = OpenWithPackages();
        var panel = LaunchPanel("正在加载资源", 50);
        w.RunFrames(2);
        var shot = w.Screenshot("launch-panel.png");
        Assert.NotNull(w.Window.Surface.FontFace);

        // The bar: 792 pixels of inner width, half of it filled from the left.
        Assert.Equal(Background, shot.At(40, 40));
        Assert.Equal(Bar, shot.At(250, 614));
        Assert.Equal(Bar, shot.At(630, 614));
        Assert.Equal(Track, shot.At(655, 614));
        Assert.Equal(Track, shot.At(1030, 614));

        // The tip: ink in its area, but not a filled box.
        int ink = shot.CountDifferent(TipArea, Background);
        Assert.InRange(ink, 300, (int)(TipArea.Width * TipArea.Height * 0.5));
        Assert.True(shot.CountDifferent(new RectF(140, 400, 1000, 100), Background) < 50, "nothing drawn between the title band and the tip");

        // Another text of the same length must look different: a fallback font draws every CJK character alike.
        panel.GetChild("_tipText")!.AsTextField!.Text = "网络连接失败";
        w.RunFrames(1);
        var other = w.Screenshot("launch-panel-other-tip.png");
        int differing = 0;
        for (int y = (int)TipArea.Y; y < (int)TipArea.Bottom; y++)
            for (int x = (int)TipArea.X; x < (int)TipArea.Right; x++)
                if (shot.At(x, y) != other.At(x, y)) differing++;
        Assert.True(differing > ink / 4, $"only {differing} of {ink} text pixels changed with the text");
    }

    [WindowFact]
    public void The_retry_prompt_shows_its_retry_page_and_its_loading_page()
    {
        using var w = OpenWithPackages();
        LaunchPanel("正在检查更新", 20);
        var prompt = UIRoot.Instance.AddChild(UIPackage.CreateObject("UI_Load", "BadNetwork"));
        prompt.SortingOrder = 10000;
        prompt.MakeFullScreen();
        prompt.GetChild("n3")!.AsTextField!.Text = "网络异常";
        prompt.GetChild("n5")!.AsTextField!.Text = "网络连接失败，请检查网络设置后重试";
        prompt.GetChild("n8")!.AsButton!.GetChild("n9")!.AsTextField!.Text = "重试";
        prompt.GetChild("n7")!.Visible = false;
        var box = Color.Parse("#18222F");

        w.RunFrames(2);
        var retry = w.Screenshot("retry-page.png");
        Assert.Equal(RetryButton, retry.At(500, 428));
        Assert.Equal(RetryButton, retry.At(780, 480));
        Assert.InRange(retry.CountDifferent(MessageArea, box), 300, (int)(MessageArea.Width * MessageArea.Height * 0.5));
        Assert.InRange(retry.CountDifferent(new RectF(600, 430, 80, 48), RetryButton), 50, 80 * 48 / 2);
        var dimmed = retry.At(40, 40);
        Assert.True(dimmed.R < Background.R && dimmed.G < Background.G && dimmed.B < Background.B, $"the mask darkens the panel ({dimmed})");
        Assert.Equal(box, retry.At(360, 500));

        prompt.GetController("showLoading")!.SelectedIndex = 1;
        w.RunFrames(1);
        var loading = w.Screenshot("loading-page.png");
        Assert.Equal(box, loading.At(500, 428));
        Assert.Equal(Bar, loading.At(590, 350));
        Assert.Equal(Bar, loading.At(690, 350));
        Assert.True(loading.CountDifferent(MessageArea with { Y = 284, Height = 40 }, box) < 20, "the message is hidden while loading");
        Assert.InRange(loading.CountDifferent(new RectF(360, 212, 560, 48), box), 200, 560 * 48 / 2);
    }
}
