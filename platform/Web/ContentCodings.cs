using System.Globalization;
using System.Net.Http;

namespace Platform.Web;

/// <summary>
/// The content codings of a request's answer. Bodies are handed on exactly as they arrive (nothing is unpacked on the
/// way), so a request asks for "identity" unless its caller asks for codings of its own, and an answer in a coding
/// the request did not ask for is refused: its bytes are not what the caller reads them as.
/// </summary>
public static class ContentCodings
{
    /// <summary>What a request asks for when its caller set no "Accept-Encoding" of its own.</summary>
    public const string Identity = "identity";

    /// <summary>
    /// The refusal of an answer whose "Content-Encoding" names a coding that <paramref name="accepted"/> (the request's
    /// "Accept-Encoding") does not take, or null when every coding it names is taken.
    /// </summary>
    public static string? Refusal(HttpResponseMessage response, string accepted, string url)
    {
        if (!response.Content.Headers.TryGetValues("Content-Encoding", out var values)) return null;
        string header = string.Join(", ", values);
        foreach (string part in header.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.Equals(Identity, StringComparison.OrdinalIgnoreCase) || Accepts(accepted, part)) continue;
            return $"Refused the answer of \"{url}\": it came with \"Content-Encoding: {header}\", a coding the request did not ask for (it asked for \"{accepted}\").";
        }
        return null;
    }

    // Whether the "Accept-Encoding" value takes the coding: named, or under "*", with a weight above 0.
    private static bool Accepts(string accepted, string coding)
    {
        bool? any = null;
        foreach (string item in accepted.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string[] pieces = item.Split(';', StringSplitOptions.TrimEntries);
            bool wanted = Weight(pieces) > 0;
            if (pieces[0].Equals(coding, StringComparison.OrdinalIgnoreCase)) return wanted;
            if (pieces[0] == "*") any = wanted;
        }
        return any == true;
    }

    private static double Weight(string[] pieces)
    {
        foreach (string p in pieces.AsSpan(1))
            if (p.StartsWith("q=", StringComparison.OrdinalIgnoreCase) &&
                double.TryParse(p.AsSpan(2), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double q))
                return q;
        return 1;
    }
}
