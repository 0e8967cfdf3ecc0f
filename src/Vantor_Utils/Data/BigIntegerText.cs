using System;
using System.Globalization;
using System.Numerics;

namespace Vantor.Utils.Data;

/// <summary>
/// Big integers in store text: the most digits a text holds, so that a hostile value cannot stall the reader.
/// </summary>
internal static class BigIntegerText
{
    /// <summary>
    /// The most digits of a big integer in store text. Parsing grows faster than the text (a third of a second for a
    /// million digits, four and a half for five million), so a value with more reads as an unparsable one.
    /// </summary>
    internal const int MaxDigits = 1_000_000;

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
}
