using System.Text.RegularExpressions;

namespace Vantor.IAP;

/// <summary>Masks secrets in text bound for the log, so a purchase log never carries a key, a token or a purchase token.</summary>
internal static partial class LogMask
{
    /// <summary>What a masked value is replaced by.</summary>
    public const string Masked = "***";

    /// <summary>Replaces the string value of every secret key ("purchase_token", "token", "sign", "signkey", "authorization") by <see cref="Masked"/>.</summary>
    public static string MaskSecretKeys(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return SecretValue().Replace(text, m => m.Groups["head"].Value + "\"" + Masked + "\"");
    }

    /// <summary>Replaces every occurrence of each non-empty secret in <paramref name="secrets"/> by <see cref="Masked"/>.</summary>
    public static string MaskValues(string? text, params string?[] secrets)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        foreach (string? s in secrets.Where(s => !string.IsNullOrEmpty(s)).OrderByDescending(s => s!.Length))
            text = text.Replace(s!, Masked, StringComparison.Ordinal);
        return text;
    }

    [GeneratedRegex("(?<head>\"(?:purchase_token|token|sign|signkey|sign_key|authorization)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase)]
    private static partial Regex SecretValue();
}
