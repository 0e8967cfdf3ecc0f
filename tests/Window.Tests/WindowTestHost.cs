using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.Timing;
using Platform.Window;

namespace Window.Tests;

/// <summary>
/// A real window with an engine host on a manual clock: add layers, run frames, take a screenshot and read its pixels.
/// </summary>
public sealed class WindowTestHost : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "window-tests-" + Guid.NewGuid().ToString("N"));

    public WindowTestHost(int width = 320, int height = 240)
    {
        Directory.CreateDirectory(_folder);
        Host = new EngineHost(new EngineOptions
        {
            Clock = Clock,
            App = new Platform.Engine.App.AppSettings
            {
                ScreenWidth = width,
                ScreenHeight = height,
                PersistentDataPath = Path.Combine(_folder, "data"),
                PackagePath = Path.Combine(_folder, "package"),
            },
        });
        Window = new GameWindow(new WindowOptions { Width = width, Height = height, TargetFps = 0, Title = "tests" }, Host.Log);
    }

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public GameWindow Window { get; }

    /// <summary>Adds a layer that draws with <paramref name="draw"/>.</summary>
    public void Draw(Action<IDrawSurface> draw, int order = 0) => Host.AddRenderLayer(new DelegateLayer(draw, order));

    /// <summary>Runs frames as the app does: input, the host's frame, drawing.</summary>
    public void RunFrames(int count, double step = 1.0 / 60)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(step);
            Window.BeginFrame(Host.Input);
            Host.RunFrame();
            Window.EndFrame(Host);
        }
    }

    /// <summary>Writes a screenshot of the current frame and reads it back.</summary>
    public ScreenshotPixels Screenshot(string name = "shot.png")
    {
        string path = Path.Combine(_folder, "shots", name);
        Assert.True(Window.SaveScreenshot(Host, path), "screenshot written");
        // Set WINDOW_TEST_SHOTS to a folder to keep the screenshots for a look.
        if (Environment.GetEnvironmentVariable("WINDOW_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return ScreenshotPixels.Load(path);
    }

    public void Dispose()
    {
        Window.Dispose();
        Host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private sealed class DelegateLayer : IRenderLayer
    {
        private readonly Action<IDrawSurface> _draw;
        public DelegateLayer(Action<IDrawSurface> draw, int order) { _draw = draw; Order = order; }
        public int Order { get; }
        public void Draw(IDrawSurface surface) => _draw(surface);
    }
}
