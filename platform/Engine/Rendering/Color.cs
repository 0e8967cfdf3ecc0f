/*
 * Holds a colour as four bytes, compared by value, and builds one from hex text, two digits per
 * channel.
 */
namespace Platform.Engine.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color White = new(255, 255, 255);
    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>Fully transparent.</summary>
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Parse(string hex)
    {
        string h = hex.StartsWith('#') ? hex[1..] : hex;
        // Checking length and digits first keeps each pair read below in range and convertible.
        if (h.Length is not (6 or 8) || !h.All(Uri.IsHexDigit)) throw new FormatException($"\"{hex}\" is not a colour.");
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        // "FF8000", with or without "#", gives 255, 128, 0 and, lacking a fourth pair, alpha 255.
        return new Color(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }
}
