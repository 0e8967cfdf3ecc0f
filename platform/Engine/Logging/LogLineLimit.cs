using System.Globalization;
using System.Text;

namespace Platform.Engine.Logging;

/// <summary>
/// Keeps a log line within <see cref="MaxBytes"/> bytes of UTF-8 as written (time and level included, the line end
/// not): a longer message keeps its start and ends with "… (N more characters)", N being the characters (UTF-16 code
/// units) left out. The cut text is what memory, the file and the console all hold, so a huge message is never kept whole.
/// </summary>
internal static class LogLineLimit
{
    /// <summary>The longest line, in UTF-8 bytes.</summary>
    public const int MaxBytes = 64 * 1024;

    private const string MarkerStart = "\u2026 (";
    private const string MarkerEnd = " more characters)";

    /// <summary>The message as it is kept: unchanged when its line fits, else cut and marked.</summary>
    public static string Fit(LogLevel level, string message)
    {
        int budget = MaxBytes - LogLineFormat.PrefixLength(level); // the prefix is ASCII: one byte a character
        // No UTF-16 code unit takes more than three bytes of UTF-8, so short messages need no count.
        if (message.Length <= budget / 3) return message;
        if (Encoding.UTF8.GetByteCount(message) <= budget) return message;

        // Reserve room for the marker at its longest (nothing kept), then once more for the count it really shows:
        // keeping more can only shorten that count, so the second cut fits too and wastes no room on digits.
        int markerBytes = Encoding.UTF8.GetByteCount(MarkerStart) + MarkerEnd.Length;
        int kept = CharsWithin(message, budget - markerBytes - Digits(message.Length));
        kept = CharsWithin(message, budget - markerBytes - Digits(message.Length - kept));
        return string.Concat(message.AsSpan(0, kept), MarkerStart,
            (message.Length - kept).ToString(CultureInfo.InvariantCulture), MarkerEnd);
    }

    // How many leading code units of text fit in the given number of UTF-8 bytes, never splitting a surrogate pair.
    private static int CharsWithin(string text, int bytes)
    {
        int used = 0, i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            int units = 1, size;
            if (c < 0x80) size = 1;
            else if (c < 0x800) size = 2;
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { size = 4; units = 2; }
            else size = 3; // a lone surrogate is written as the three-byte replacement character
            if (used + size > bytes) break;
            used += size;
            i += units;
        }
        return i;
    }

    private static int Digits(int value) => value.ToString(CultureInfo.InvariantCulture).Length;
}
