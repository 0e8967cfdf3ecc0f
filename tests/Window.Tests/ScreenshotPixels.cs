/*
 * Turns a PNG file into managed colours that tests can query by coordinate. Load is the way in, as
 * the constructor is private: it checks the file, has raylib decode it, copies the pixels and
 * frees the native memory, so an instance needs no disposal.
 */
using Platform.Engine.Rendering;
using Raylib_cs;

namespace Window.Tests;

/// <summary>The pixels of a PNG file, decoded into memory.</summary>
public sealed class ScreenshotPixels
{
    private readonly Platform.Engine.Rendering.Color[] _pixels;

    private ScreenshotPixels(string path, int width, int height, Platform.Engine.Rendering.Color[] pixels)
    {
        Path = path;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Rows are stored one after another from the top: in a 1280-wide image, (500, 428) is index
    /// 428 * 1280 + 500 = 548340.
    /// </summary>
    public Platform.Engine.Rendering.Color At(int x, int y) => _pixels[y * Width + x];

    /// <summary>Pixels inside <paramref name="area"/> that differ from <paramref name="background"/>.</summary>
    public int CountDifferent(RectF area, Platform.Engine.Rendering.Color background)
    {
        int n = 0;
        // Edges are cut to whole pixels, and right and bottom are excluded: X 140 with width 1000
        // covers columns 140 to 1139.
        for (int y = (int)area.Y; y < (int)area.Bottom; y++)
            for (int x = (int)area.X; x < (int)area.Right; x++)
                if (At(x, y) != background) n++;
        return n;
    }

    public static unsafe ScreenshotPixels Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} exists");
        byte[] header = File.ReadAllBytes(path).Take(8).ToArray();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, header);
        Raylib_cs.Image image = Raylib.LoadImage(path);
        try
        {
            Raylib_cs.Color* colors = Raylib.LoadImageColors(image);
            var pixels = new Platform.Engine.Rendering.Color[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++)
                pixels[i] = new Platform.Engine.Rendering.Color(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
            // The colour buffer is a separate native allocation from the image, so it is released
            // on its own, after the copy.
            Raylib.UnloadImageColors(colors);
            return new ScreenshotPixels(path, image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
