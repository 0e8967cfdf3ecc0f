using System.Numerics;
using Platform.Engine.App;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A headless host whose package holds the shipped UI packages, with input and drawing helpers.</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture()
    {
        Settings = new AppSettings { ScreenWidth = 1280, ScreenHeight = 720 };
        Engine = new EngineFixture(Settings);
        string ui = Path.Combine(Engine.Host.App.PackagePath, "ui");
        Directory.CreateDirectory(ui);
        foreach (string f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "package", "ui")))
            File.Copy(f, Path.Combine(ui, Path.GetFileName(f)));
    }

    public AppSettings Settings { get; }
    public EngineFixture Engine { get; }
    public UIRoot Root => UIRoot.Instance;
    public RecordingSurface Surface { get; } = new();

    /// <summary>One frame with the pointer at <paramref name="p"/>, down or up.</summary>
    public void Pointer(float x, float y, bool down, float wheel = 0)
    {
        Engine.Host.Input.SetFrame(new Vector2(x, y), down, wheel);
        Engine.Step();
    }

    /// <summary>Down then up at one point, over two frames.</summary>
    public void Tap(float x, float y)
    {
        Pointer(x, y, true);
        Pointer(x, y, false);
    }

    public RecordingSurface Draw()
    {
        Surface.Clear();
        Engine.Host.Render(Surface);
        return Surface;
    }

    public void Dispose() => Engine.Dispose();
}
