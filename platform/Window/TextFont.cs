using System.Numerics;
using System.Text;
using Platform.Engine.Logging;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// The window's text font. Rasterising a whole CJK face would take seconds and a huge atlas, so only the codepoints
/// of texts actually drawn are loaded; a text with new characters makes the font load again with them added.
/// Without a usable CJK face, text falls back (with one warning) to the renderer's built-in font.
/// </summary>
internal sealed class TextFont : IDisposable
{
    private readonly EngineLog? _log;
    private readonly int _atlasSize;
    private readonly byte[]? _fontFile;
    private readonly HashSet<int> _codepoints = new();
    private Font _font;
    private bool _loaded;
    private bool _dirty = true;

    public TextFont(WindowOptions options, EngineLog? log)
    {
        _log = log;
        _atlasSize = options.FontAtlasSize;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        Face = FontLocator.FindChineseFace(options.FontFamily);
        if (Face == null)
        {
            Warn("No CJK font found through fontconfig (install fonts-noto-cjk); text uses the built-in font.");
            return;
        }
        try
        {
            byte[] data = File.ReadAllBytes(Face.File);
            CollectionFace.ExposeFace(data, Face.Index);
            _fontFile = data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Warn($"Font {Face.File} face {Face.Index} cannot be read ({e.Message}); text uses the built-in font.");
            Face = null;
        }
    }

    /// <summary>The face in use, or null when the built-in font draws.</summary>
    public FontFace? Face { get; private set; }

    /// <summary>Whether a CJK face draws the text.</summary>
    public bool IsChinese => Face != null;

    /// <summary>Codepoints currently rasterised.</summary>
    public int CodepointCount => _codepoints.Count;

    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        Font font = Prepare(text);
        Raylib.DrawTextEx(font, text, position, size, Spacing(size), color);
    }

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        Font font = Prepare(text);
        return Raylib.MeasureTextEx(font, text, size, Spacing(size));
    }

    private float Spacing(float size) => IsChinese ? 0 : size / 10; // the built-in font is drawn with a gap, as its makers do

    private Font Prepare(string text)
    {
        if (!IsChinese) return Raylib.GetFontDefault();
        foreach (Rune r in text.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Add(r.Value)) _dirty = true;
        if (_dirty) Reload();
        return _loaded ? _font : Raylib.GetFontDefault();
    }

    private void Reload()
    {
        _dirty = false;
        // Draws already batched may use the old atlas: send them before it goes.
        Rlgl.DrawRenderBatchActive();
        if (_loaded) Raylib.UnloadFont(_font);
        int[] points = _codepoints.ToArray();
        _font = Raylib.LoadFontFromMemory(".otf", _fontFile!, _atlasSize, points, points.Length);
        _loaded = Raylib.IsFontValid(_font) && _font.GlyphCount > 0 && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        if (!_loaded)
        {
            Warn($"Font {Face!.File} face {Face.Index} did not load; text uses the built-in font.");
            Face = null;
            return;
        }
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    private void Warn(string message)
    {
        if (_log != null) _log.Warning(message);
        else Console.Error.WriteLine(message);
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
