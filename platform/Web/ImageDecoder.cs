using System.Buffers.Binary;
using Platform.Engine.Rendering;
using Raylib_cs;
using Image = Platform.Engine.Rendering.Image;

namespace Platform.Web;

/// <summary>Decodes PNG and JPEG bytes into RGBA images (CPU only: no window or graphics context is needed).</summary>
public static class ImageDecoder
{
    /// <summary>The kind of image the bytes hold, judged by their signature.</summary>
    public static string? Sniff(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return ".png";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ".jpg";
        return null;
    }

    /// <summary>
    /// Checks the signature and the size the header declares, so an image that would decode to a huge bitmap is
    /// refused before any pixel memory is taken.
    /// </summary>
    public static (int Width, int Height) CheckHeader(ReadOnlySpan<byte> data, int maxDimension)
    {
        string kind = Sniff(data) ?? throw new WebDataException("The body is not a PNG or JPEG image.");
        var size = kind == ".png" ? PngSize(data) : JpegSize(data);
        if (size is not var (w, h) || w <= 0 || h <= 0)
            throw new WebDataException($"The {kind[1..].ToUpperInvariant()} image has no readable size.");
        if (w > maxDimension || h > maxDimension)
            throw new WebDataException($"The image is {w}x{h}; at most {maxDimension}x{maxDimension} is accepted.");
        return (w, h);
    }

    /// <summary>Decodes PNG or JPEG bytes; throws a data error for anything else or for a broken image.</summary>
    public static unsafe Image Decode(byte[] data, int maxDimension = TextureDownloadHandler.DefaultMaxDimension)
    {
        var (w, h) = CheckHeader(data, maxDimension);
        string kind = Sniff(data)!;
        Raylib_cs.Image raw = Raylib.LoadImageFromMemory(kind, data);
        try
        {
            if (raw.Data == null || raw.Width != w || raw.Height != h)
                throw new WebDataException($"The {kind[1..].ToUpperInvariant()} image could not be decoded.");
            if (raw.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref raw, PixelFormat.UncompressedR8G8B8A8);
            byte[] rgba = new byte[checked(w * h * 4)];
            new ReadOnlySpan<byte>(raw.Data, rgba.Length).CopyTo(rgba);
            return new Image(w, h, rgba);
        }
        finally
        {
            if (raw.Data != null) Raylib.UnloadImage(raw);
        }
    }

    private static (int, int)? PngSize(ReadOnlySpan<byte> data)
    {
        // Signature, then the IHDR chunk: length, type, width, height (big-endian).
        if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
        return w > int.MaxValue || h > int.MaxValue ? (int.MaxValue, int.MaxValue) : ((int)w, (int)h);
    }

    private static (int, int)? JpegSize(ReadOnlySpan<byte> data)
    {
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF) return null;
            byte marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
            if (length < 2) return null;
            // Start-of-frame markers (all but DHT, JPG and DAC in C0..CF) carry the image size.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > data.Length) return null;
                int h = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                int w = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2));
                return (w, h);
            }
            if (marker == 0xDA) return null; // scan data before any frame header
            i += 2 + length;
        }
        return null;
    }
}
