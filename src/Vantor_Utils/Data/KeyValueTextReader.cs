using System;
using System.Globalization;
using System.Numerics;

namespace Vantor.Utils.Data;

/// <summary>Parses the sectioned store text and merges it into a store's maps, without splitting into new strings.</summary>
internal static class KeyValueTextReader
{
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>
    /// The longest id text whose fault is told by wider parses; a longer one that is no 32-bit integer is told by
    /// its shape alone, since a big-integer parse of millions of digits would stall the caller.
    /// </summary>
    internal const int MaxIdLength = 64;

    // How much of an overlong text an error message quotes.
    private const int QuotedLength = 32;

    public static void Merge(KeyValueCode code, string content, string t, string a, string k)
    {
        var culture = CultureInfo.CurrentCulture;
        ReadOnlySpan<char> rest = content;
        while (true)
        {
            ReadOnlySpan<char> piece = Next(ref rest, t, out bool more);
            if (!piece.IsEmpty) ReadSection(code, piece, a, k, culture);
            if (!more) break;
        }
    }

    private static void ReadSection(KeyValueCode code, ReadOnlySpan<char> piece, string a, string k, CultureInfo culture)
    {
        if (piece.Length < 2)
            throw new FormatException($"Store text has a section code of one character \"{piece}\"; two are needed.");
        if (!int.TryParse(piece[..2], NumberStyles.Integer, culture, out int type)) return;

        ReadOnlySpan<char> entries = piece[2..];
        while (true)
        {
            ReadOnlySpan<char> entry = Next(ref entries, a, out bool more);
            if (!entry.IsEmpty) ReadEntry(code, type, entry, k, culture);
            if (!more) break;
        }
    }

    private static void ReadEntry(KeyValueCode code, int type, ReadOnlySpan<char> entry, string k, CultureInfo culture)
    {
        ReadOnlySpan<char> parts = entry;
        ReadOnlySpan<char> idText = Next(ref parts, k, out bool hasValue);
        int id = ParseId(idText, type, culture);
        ReadOnlySpan<char> value = hasValue ? Next(ref parts, k, out _) : default;

        if (!hasValue && type is >= 1 and <= 7 && type != 5)
            throw new FormatException($"Store text entry \"{entry}\" in section {type:D2} has no value.");

        // The parses of the fixed-size types take time in step with the text, however it is padded; only a big
        // integer's digits are bounded.
        switch (type)
        {
            case 1: code.IntMap[id] = int.TryParse(value, NumberStyles.Integer, culture, out int i) ? i : 0; break;
            case 2: code.FloatMap[id] = float.TryParse(value, FloatStyle, culture, out float f) ? f : 0f; break;
            case 3: code.DoubleMap[id] = double.TryParse(value, FloatStyle, culture, out double d) ? d : 0d; break;
            case 4: code.BigIntegerMap[id] = BigIntegerText.TryParse(value, culture, out var b) ? b : BigInteger.Zero; break;
            case 5: code.StringMap[id] = hasValue ? value.ToString() : null; break;
            case 6: code.BoolMap[id] = bool.TryParse(value, out bool flag) && flag; break;
            case 7: code.LongMap[id] = long.TryParse(value, NumberStyles.Integer, culture, out long l) ? l : 0L; break;
        }
    }

    private static int ParseId(ReadOnlySpan<char> text, int type, CultureInfo culture)
    {
        // Blanks and leading zeros pad an id to any length; the parse passes over them once.
        if (int.TryParse(text, NumberStyles.Integer, culture, out int id)) return id;
        if (text.Length > MaxIdLength)
        {
            // Only the error's type needs the text's shape, and that is told by one pass over it.
            string quoted = $"{text[..QuotedLength]}…\" ({text.Length} characters";
            if (LooksLikeInteger(text, culture.NumberFormat))
                throw new OverflowException($"Store text id \"{quoted}) in section {type:D2} is outside the 32-bit range.");
            throw new FormatException($"Store text id \"{quoted}) in section {type:D2} is not an integer.");
        }
        if (long.TryParse(text, NumberStyles.Integer, culture, out _) || BigInteger.TryParse(text, NumberStyles.Integer, culture, out _))
            throw new OverflowException($"Store text id \"{text}\" in section {type:D2} is outside the 32-bit range.");
        throw new FormatException($"Store text id \"{text}\" in section {type:D2} is not an integer.");
    }

    // The integer syntax of the reader's number style: white space around, an optional leading sign, then ASCII
    // digits (trailing NULs are accepted too, as the parser does).
    private static bool LooksLikeInteger(ReadOnlySpan<char> text, NumberFormatInfo format)
    {
        text = text.TrimEnd('\0');
        text = text.Trim(" \t\n\v\f\r");
        if (format.NegativeSign.Length > 0 && text.StartsWith(format.NegativeSign, StringComparison.Ordinal)) text = text[format.NegativeSign.Length..];
        else if (format.PositiveSign.Length > 0 && text.StartsWith(format.PositiveSign, StringComparison.Ordinal)) text = text[format.PositiveSign.Length..];
        return !text.IsEmpty && !text.ContainsAnyExceptInRange('0', '9');
    }

    /// <summary>
    /// Cuts the next piece off <paramref name="rest"/> at the separator, as a split keeping empty pieces would;
    /// <paramref name="more"/> tells whether a separator was found (so another piece follows). An empty separator
    /// never splits.
    /// </summary>
    private static ReadOnlySpan<char> Next(ref ReadOnlySpan<char> rest, string separator, out bool more)
    {
        int at = separator.Length == 0 ? -1 : rest.IndexOf(separator, StringComparison.Ordinal);
        if (at < 0)
        {
            var last = rest;
            rest = default;
            more = false;
            return last;
        }
        var piece = rest[..at];
        rest = rest[(at + separator.Length)..];
        more = true;
        return piece;
    }
}
