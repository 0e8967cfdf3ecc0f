using System;
using System.Globalization;

namespace Vantor.Utils;

/// <summary>Display text of large numbers.</summary>
public static class String
{
    /// <summary>
    /// The value written in units of a power of <paramref name="decimalValue"/>, cut (not rounded) to
    /// <paramref name="pointCount"/> digits after the point, and that power; an exact power stays in the lower unit.
    /// </summary>
    public static (string, int) BigString(double doubleValue, int decimalValue, int pointCount)
    {
        // A base below 2 never reaches a unit above the value: the loop below would not end.
        if (decimalValue < 2)
            throw new ArgumentOutOfRangeException(nameof(decimalValue), decimalValue, "The base of BigString must be 2 or more.");

        int count = 0;
        double unit = decimalValue;
        while (doubleValue / unit > 1)
        {
            count++;
            unit *= decimalValue;
        }
        double scaled = doubleValue / (unit / decimalValue);

        Span<char> buffer = stackalloc char[64];
        if (!scaled.TryFormat(buffer, out int written, "G15", CultureInfo.CurrentCulture))
            throw new FormatException("Vantor.Utils.BigString() Formatting failed");
        ReadOnlySpan<char> text = buffer[..written];

        int point = text.IndexOf('.');
        if (point > 0)
        {
            int length = point + pointCount + (pointCount > 0 ? 1 : 0);
            if (length < 0)
                throw new ArgumentOutOfRangeException(nameof(pointCount), pointCount,
                    $"A point count of {pointCount} cuts \"{text}\" to a negative length.");
            if (text.Length >= length) text = text[..length];
        }
        return (text.ToString(), count);
    }
}
