namespace Platform.Engine.Rendering;

/// <summary>A CPU image of RGBA pixels, row-major from the top; <see cref="Version"/> changes when pixels do.</summary>
public sealed class Image
{
    /// <summary>Creates an image; <paramref name="rgba"/> must hold width * height * 4 bytes.</summary>
    public Image(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>RGBA bytes.</summary>
    public byte[] Pixels { get; }
    /// <summary>Changes whenever <see cref="MarkChanged"/> is called, so renderers re-upload.</summary>
    public int Version { get; private set; }
    /// <summary>Optional name for diagnostics.</summary>
    public string? Name { get; set; }

    /// <summary>Tells renderers that the pixels changed.</summary>
    public void MarkChanged() => Version++;
}
