using Platform.Engine.Rendering;

namespace Platform.Window;

/// <summary>How the window is opened.</summary>
public sealed class WindowOptions
{
    /// <summary>Client width in pixels.</summary>
    public int Width { get; set; } = 1280;
    /// <summary>Client height in pixels.</summary>
    public int Height { get; set; } = 720;
    /// <summary>Title bar text.</summary>
    public string Title { get; set; } = "Launcher";
    /// <summary>Frames per second the window waits for after each frame; 0 runs uncapped.</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Colour the frame is cleared to before the layers draw.</summary>
    public Color ClearColor { get; set; } = Color.Black;
    /// <summary>Family asked of fontconfig for text; any installed face with Chinese glyphs serves when it is missing.</summary>
    public string FontFamily { get; set; } = "Noto Sans CJK SC";
    /// <summary>Pixel size glyphs are rasterised at; drawn text is scaled from it.</summary>
    public int FontAtlasSize { get; set; } = 40;
}
