using Platform.Engine.Rendering;
using Platform.Web;
using Servers.Cdn;

namespace EndToEnd.Tests;

/// <summary>The app in its window (under Xvfb when there is no display): screenshots of the launch panel and of the game.</summary>
public sealed class WindowRunTests : IDisposable
{
    private readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Image Shot(string name, params string[] args)
    {
        string file = Path.Combine(_world.Folder, name);
        using AppRun run = _world.Run(withDisplay: true, args.Concat(new[] { "--screenshot", file }).ToArray());
        int code = run.WaitForExit();
        Assert.True(code == 0, $"exit code {code}:\n{run.Output}");
        Assert.True(File.Exists(file), "no screenshot:\n" + run.Output);
        // Kept beside the test output for a look after the run.
        File.Copy(file, Path.Combine(AppContext.BaseDirectory, name), overwrite: true);
        return ImageDecoder.Decode(File.ReadAllBytes(file));
    }

    private static int DistinctColours(Image image)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Pixels.Length; i += 4 * 97) colours.Add(BitConverter.ToInt32(image.Pixels, i));
        return colours.Count;
    }

    [WindowFact]
    public void The_window_shows_the_launch_panel_while_the_cdn_is_slow_and_then_the_game()
    {
        // Every route answers late, so the launcher is still on its panel when the first screenshot is taken.
        foreach (CdnSite route in CdnServer.Routes) _world.SetFault(route, CdnFault.Latency(TimeSpan.FromSeconds(6)));
        // By frame 200 the probe has timed out and the tips of the preloads and the version check show.
        Image panel = Shot("e2e-launch-panel.png", "--frames", "200");
        foreach (CdnSite route in CdnServer.Routes) _world.SetFault(route, null);
        Image game = Shot("e2e-main-scene.png", "--exit-after-scene", "MainScene", "--timeout", "120");

        Assert.Equal((panel.Width, panel.Height), (game.Width, game.Height));
        Assert.True(DistinctColours(panel) > 3, "the launch panel screenshot is nearly blank");
        Assert.True(DistinctColours(game) > 3, "the game screenshot is nearly blank");
        int differing = 0;
        for (int i = 0; i < panel.Pixels.Length; i += 4)
            if (BitConverter.ToInt32(panel.Pixels, i) != BitConverter.ToInt32(game.Pixels, i)) differing++;
        Assert.True(differing > panel.Pixels.Length / 4 / 10, "the game looks like the launch panel");
    }
}
