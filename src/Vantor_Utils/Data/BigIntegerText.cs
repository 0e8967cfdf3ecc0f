using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vantor.Utils.Data;

/// <summary>
/// Big integers in store text: the most digits a text holds, read and written alike, so that whatever the writer
/// writes reads back and a hostile value cannot stall the reader.
/// </summary>
internal static class BigIntegerText
{
    /// <summary>
    /// The most digits of a big integer in store text. Parsing grows faster than the text (a third of a second for a
    /// million digits, four and a half for five million), so a value with more reads as an unparsable one and the
    /// writer refuses it.
    /// </summary>
    internal const int MaxDigits = 1_000_000;

    // The writer formats pieces of this many digits on their own and joins them; values up to twice as long it
    // formats whole, as the runtime does that as fast.
    private const int PieceDigits = 1_000;
    private const double DigitsPerBit = 0.30102999566398120;
    private static readonly string PieceFormat = "D" + PieceDigits.ToString(CultureInfo.InvariantCulture);

    /// <summary>The reader's integer parse, for a value whose significant digits fit the text; false otherwise.</summary>
    internal static bool TryParse(ReadOnlySpan<char> text, CultureInfo culture, out BigInteger value)
    {
        // Blanks, signs and leading zeros cost the parser a pass over them; only the digits that follow are worth
        // bounding. Text that is no integer spans whatever it spans, and fails either way.
        int first = text.IndexOfAnyInRange('1', '9');
        if (first >= 0 && text.LastIndexOfAnyInRange('0', '9') + 1 - first > MaxDigits)
        {
            value = BigInteger.Zero;
            return false;
        }
        return BigInteger.TryParse(text, NumberStyles.Integer, culture, out value);
    }

    /// <summary>
    /// Appends the value as decimal digits behind the culture's negative sign, as its own text form would be; false,
    /// appending nothing, when it has more than <see cref="MaxDigits"/> digits.
    /// </summary>
    internal static bool TryAppend(StringBuilder sb, BigInteger value, CultureInfo culture)
    {
        // b bits give at least (b - 1) log10 2 digits and at most b log10 2 + 1; a value far past the bound is
        // refused before any formatting, and one near it is counted once formatted.
        long bits = value.GetBitLength();
        if ((bits - 2) * DigitsPerBit > MaxDigits + 1) return false;
        if (bits * DigitsPerBit < 2 * PieceDigits)
        {
            sb.Append(culture, $"{value}");
            return true;
        }

        int start = sb.Length;
        if (value.Sign < 0) sb.Append(culture.NumberFormat.NegativeSign);
        int digits = sb.Length;
        var magnitude = BigInteger.Abs(value);
        var powers = PowersOfTen(magnitude.GetBitLength());
        AppendDigits(sb, magnitude, powers, powers.Count - 1, padded: false);
        if (sb.Length - digits <= MaxDigits) return true;
        sb.Length = start;
        return false;
    }

    // 10^(PieceDigits 2^k) for k = 0, 1, ... until the square of the last one exceeds every value of that many bits.
    private static List<BigInteger> PowersOfTen(long bits)
    {
        var powers = new List<BigInteger> { BigInteger.Pow(10, PieceDigits) };
        while (2 * powers[^1].GetBitLength() - 1 <= bits) powers.Add(powers[^1] * powers[^1]);
        return powers;
    }

    // The runtime's own formatting takes time with the square of the digits (twenty seconds for a million), so the
    // value is cut at a power of ten into a high and a low half, each written the same way; the division is
    // sub-quadratic. A value given level k is below powers[k + 1]; a padded half is written to its full width.
    private static void AppendDigits(StringBuilder sb, BigInteger value, List<BigInteger> powers, int level, bool padded)
    {
        if (!padded) while (level >= 0 && value < powers[level]) level--;
        if (level < 0)
        {
            sb.Append(value.ToString(padded ? PieceFormat : "D", CultureInfo.InvariantCulture));
            return;
        }
        var high = BigInteger.DivRem(value, powers[level], out var low);
        AppendDigits(sb, high, powers, level - 1, padded);
        AppendDigits(sb, low, powers, level - 1, padded: true);
    }
}
