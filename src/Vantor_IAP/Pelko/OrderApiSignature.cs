using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vantor.IAP.Pelko;

/// <summary>
/// The order protocol's signature: the MD5, as 32 lower-case hex digits, of
/// "appid={app id}&amp;body={body}&amp;signkey={sign key}&amp;time={unix seconds}&amp;" in UTF-8.
/// </summary>
public static class OrderApiSignature
{
    /// <summary>The sign text's format.</summary>
    public const string OrderApiSignText = "appid={0}&body={1}&signkey={2}&time={3}&";

    /// <summary>The clock of the "time" header; the system clock unless replaced.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The current UTC time in whole Unix seconds.</summary>
    public static long UnixSecondsNow() => Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The sign text for these values.</summary>
    public static string SignText(string? appId, string body, string? signKey, long unixSeconds) =>
        string.Format(CultureInfo.InvariantCulture, OrderApiSignText, appId, body, signKey, unixSeconds);

    /// <summary>The signature for these values.</summary>
    public static string Sign(string? appId, string body, string? signKey, long unixSeconds) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(SignText(appId, body, signKey, unixSeconds))));
}
