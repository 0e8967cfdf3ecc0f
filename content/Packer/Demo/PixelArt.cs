namespace Packer.Demo;

/// <summary>Small RGBA images of the demo game, drawn from character maps (rows from the top).</summary>
public static class PixelArt
{
    /// <summary>A falling star.</summary>
    public static readonly string[] Star =
    {
        "...#...",
        "..###..",
        "#######",
        ".#####.",
        "..###..",
        ".##.##.",
        "#.....#",
    };

    /// <summary>The player's basket.</summary>
    public static readonly string[] Basket =
    {
        "#..........#",
        "#..........#",
        ".#........#.",
        ".##########.",
        "..########..",
    };

    /// <summary>A falling rock to dodge.</summary>
    public static readonly string[] Rock =
    {
        "..###..",
        ".#####.",
        "#######",
        "#######",
        ".#####.",
        "..###..",
    };

    /// <summary>A comet, the art of the on-demand bonus package.</summary>
    public static readonly string[] Comet =
    {
        "......##",
        "....####",
        "..#####.",
        ".####...",
        "###.....",
        "##......",
    };

    /// <summary>RGBA pixels of <paramref name="map"/>: '#' in <paramref name="rgba"/>, everything else transparent.</summary>
    public static (int Width, int Height, byte[] Pixels) Render(string[] map, uint rgba)
    {
        int h = map.Length, w = map.Max(r => r.Length);
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < map[y].Length; x++)
        {
            if (map[y][x] != '#') continue;
            int i = (y * w + x) * 4;
            pixels[i] = (byte)(rgba >> 24);
            pixels[i + 1] = (byte)(rgba >> 16);
            pixels[i + 2] = (byte)(rgba >> 8);
            pixels[i + 3] = (byte)rgba;
        }
        return (w, h, pixels);
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static (int Width, int Height, byte[] Pixels) Gradient(int width, int height, uint top, uint bottom)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float t = height == 1 ? 0 : y / (float)(height - 1);
            for (int c = 0; c < 4; c++)
            {
                int shift = 24 - 8 * c;
                byte a = (byte)(top >> shift), b = (byte)(bottom >> shift);
                byte v = (byte)Math.Round(a + (b - a) * t);
                for (int x = 0; x < width; x++) pixels[(y * width + x) * 4 + c] = v;
            }
        }
        return (width, height, pixels);
    }
}
