using System.Numerics;
using Platform.Engine.Logging;
using Platform.Engine.Rendering;
using Raylib_cs;
using EngineColor = Platform.Engine.Rendering.Color;
using EngineImage = Platform.Engine.Rendering.Image;

namespace Platform.Window;

/// <summary>The window's drawing surface: engine draw calls turned into raylib draws of the current frame.</summary>
public sealed class RaylibDrawSurface : IDrawSurface, IDisposable
{
    private readonly TextFont _font;
    private readonly TextureCache _textures = new();
    private readonly Stack<RectF> _clips = new();

    internal RaylibDrawSurface(WindowOptions options, EngineLog? log) => _font = new TextFont(options, log);

    /// <inheritdoc />
    public int Width => Raylib.GetScreenWidth();
    /// <inheritdoc />
    public int Height => Raylib.GetScreenHeight();

    /// <summary>The CJK face text is drawn with, or null when the built-in font stands in.</summary>
    public FontFace? FontFace => _font.Face;

    /// <summary>Images currently held as textures.</summary>
    public int TextureCount => _textures.Count;

    /// <inheritdoc />
    public void FillRect(RectF rect, EngineColor color)
        => Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));

    /// <inheritdoc />
    public void DrawText(string text, float x, float y, float size, EngineColor color)
    {
        if (string.IsNullOrEmpty(text)) return;
        _font.Draw(text, new Vector2(x, y), size, ToRaylib(color));
    }

    /// <inheritdoc />
    public Vector2 MeasureText(string text, float size) => _font.Measure(text ?? "", size);

    /// <inheritdoc />
    public void DrawImage(EngineImage image, RectF source, RectF destination, EngineColor tint)
    {
        Texture2D texture = _textures.Get(image);
        Raylib.DrawTexturePro(texture,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero, 0, ToRaylib(tint));
    }

    /// <inheritdoc />
    public void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, EngineImage? image, EngineColor tint)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        foreach (int v in indices) // checked before anything is sent, so a bad mesh leaves no half-open batch
            if ((uint)v >= (uint)positions.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {v} has no vertex.");
        bool textured = image != null && uvs.Length >= positions.Length;
        uint textureId = image != null ? _textures.Get(image).Id : Rlgl.GetTextureIdDefault();
        // Each triangle goes out as a quad whose last corner repeats the third, as the renderer's own textured
        // shapes do: its batch keeps a texture only for quads (starting a triangle batch resets it to the default).
        const int chunk = 3 * 1024; // keep each batch well inside the renderer's vertex buffer
        for (int start = 0; start < indices.Length; start += chunk)
        {
            int count = Math.Min(chunk, indices.Length - start);
            Rlgl.CheckRenderBatchLimit(count / 3 * 4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            for (int i = start; i < start + count; i += 3)
            {
                for (int corner = 0; corner < 4; corner++)
                {
                    int v = indices[i + Math.Min(corner, 2)];
                    Vector2 uv = textured ? uvs[v] : Vector2.Zero;
                    Rlgl.TexCoord2f(uv.X, uv.Y);
                    Rlgl.Vertex2f(positions[v].X, positions[v].Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <inheritdoc />
    public void PushClip(RectF rect)
    {
        RectF clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    /// <inheritdoc />
    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    /// <summary>Called after the layers drew: an unbalanced clip must not leak into the next frame.</summary>
    internal void EndFrame()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
        _textures.EndFrame();
    }

    private static void ApplyClip(RectF clip)
    {
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        int r = (int)MathF.Ceiling(clip.Right), b = (int)MathF.Ceiling(clip.Bottom);
        Raylib.BeginScissorMode(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);

    /// <inheritdoc />
    public void Dispose()
    {
        _textures.Dispose();
        _font.Dispose();
    }
}
