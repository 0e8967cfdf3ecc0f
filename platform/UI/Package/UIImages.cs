using Platform.Engine.Package;
using Platform.Engine.Rendering;

namespace Platform.UI;

/// <summary>
/// Images of UI packages: "ui/images/NAME.rgba" in the app package, 8 bytes of header (width and height as
/// little-endian 32-bit integers) followed by RGBA pixels, rows from the top.
/// </summary>
public static class UIImages
{
    /// <summary>Largest side accepted, so a damaged header cannot ask for a huge buffer.</summary>
    public const int MaxSide = 4096;

    /// <summary>Reads image <paramref name="name"/> (a path under "ui/").</summary>
    public static Image Load(string name, string where)
    {
        string path = $"{UIPackage.Folder}/{name}";
        byte[] data = PackageFiles.ReadBytes(path) ?? throw new FileNotFoundException($"{where}: image \"{path}\" was not found.", path);
        return Decode(data, path);
    }

    /// <summary>Decodes the image file format above.</summary>
    public static Image Decode(byte[] data, string what)
    {
        if (data.Length < 8) throw new InvalidDataException($"Image \"{what}\" is too short.");
        int w = BitConverter.ToInt32(data, 0), h = BitConverter.ToInt32(data, 4);
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || data.LongLength != 8 + (long)w * h * 4)
            throw new InvalidDataException($"Image \"{what}\" is malformed ({w}x{h}, {data.Length} bytes).");
        return new Image(w, h, data[8..]) { Name = what };
    }

    /// <summary>Encodes RGBA pixels in the image file format above.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var data = new byte[8 + rgba.Length];
        BitConverter.GetBytes(width).CopyTo(data, 0);
        BitConverter.GetBytes(height).CopyTo(data, 4);
        rgba.CopyTo(data, 8);
        return data;
    }
}
