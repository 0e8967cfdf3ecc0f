using Platform.Engine.Rendering;

namespace Platform.Engine.Display;

/// <summary>A texture: a CPU image of RGBA pixels that renderers upload when its version changes.</summary>
public sealed class Texture2D : AssetObject
{
    /// <summary>Wraps an image.</summary>
    public Texture2D(Image image, string name = "")
    {
        Image = image ?? throw new ArgumentNullException(nameof(image));
        Name = name;
    }

    /// <summary>Creates a texture from raw RGBA bytes (width * height * 4, rows from the top).</summary>
    public Texture2D(int width, int height, byte[] rgba, string name = "") : this(new Image(width, height, rgba), name) { }

    /// <summary>The pixels.</summary>
    public Image Image { get; }
    /// <summary>Width in pixels.</summary>
    public int Width => Image.Width;
    /// <summary>Height in pixels.</summary>
    public int Height => Image.Height;

    /// <inheritdoc />
    protected override AssetObject CreateCopy() => new Texture2D(Image.Width, Image.Height, (byte[])Image.Pixels.Clone(), Name);
}
