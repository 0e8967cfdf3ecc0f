using System;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pelko;

/// <summary>
/// What the file stage accepts as the text of a version marker ("ver.config", "debugVer.config"): the name of one
/// folder under the hot-update root, used exactly as read (nothing is trimmed). Anything else (an error page served
/// with status 200, an empty or half-written file, a path) would be built into every path of the run, so it counts
/// as a failed read of the marker and the marker is read again.
/// </summary>
internal static class VersionMarkerRules
{
    /// <summary>How much of a refused text its error shows.</summary>
    public const int QuotedLength = 40;

    // Characters that end or escape a URL path element, separate folders, or only appear in markup.
    private static readonly char[] NotInName = { '/', '\\', '?', '#', '%', '<', '>', '"' };

    /// <summary>Why <paramref name="text"/> is not a version folder name, or null when it is one.</summary>
    public static string? Check(string? text)
    {
        if (IsFolderName(text)) return null;
        return "版本标记不是文件夹名: " + Quote(text ?? "");
    }

    /// <summary>
    /// One folder name as it stands: not empty, no white space at either end, no control character, none of the
    /// characters of <see cref="NotInName"/>, and not "." or "..".
    /// </summary>
    public static bool IsFolderName(string? text)
    {
        if (string.IsNullOrEmpty(text) || text == "." || text == "..") return false;
        // A line break at the end is white space too: the name is not trimmed, so it would become part of every path.
        if (char.IsWhiteSpace(text[0]) || char.IsWhiteSpace(text[^1])) return false;
        if (text.IndexOfAny(NotInName) >= 0) return false;
        foreach (char c in text)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>
    /// The text in quotes for a log line: at most <see cref="QuotedLength"/> characters of it, escaped as in JSON so
    /// the line stays one line, and its full length when it was cut.
    /// </summary>
    public static string Quote(string text)
    {
        int shown = Math.Min(text.Length, QuotedLength);
        // Never split a surrogate pair at the cut.
        if (shown < text.Length && shown > 0 && char.IsHighSurrogate(text[shown - 1])) shown--;
        // Markup is what a wrong marker usually holds: it is shown as it stands, not as escapes.
        string quoted = JsonEncodedText.Encode(text.AsSpan(0, shown), JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString();
        if (shown == text.Length) return "\"" + quoted + "\"";
        return "\"" + quoted + "…\" (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }
}
