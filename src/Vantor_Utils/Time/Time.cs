using System;
using System.Globalization;
using Platform.Web;

namespace Vantor.Utils;

/// <summary>
/// The current Unix time, Unix times on the fixed UTC+8 wall clock, and two readers of outside web time services for
/// a time that does not depend on the device clock.
/// </summary>
public static class Time
{
    private static readonly DateTime BaseDate = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);
    private const string TimestampMarker = "\"t\":\"";
    private const string SysTimeMarker = "sysTime1\":\"";

    /// <summary>Base address (scheme and host) of the service that answers with Unix milliseconds.</summary>
    public static string TimestampService { get; set; } = "https://timestamp.service.invalid";

    /// <summary>Base address (scheme and host) of the service that answers with its wall-clock date and time.</summary>
    public static string SysTimeService { get; set; } = "https://systime.service.invalid";

    /// <summary>
    /// The UTC offset of the wall clock the readers report on: both services speak UTC+8, so the date-time service's
    /// digits mean an instant only with this offset, and the millisecond reader shows its instant on the same clock.
    /// </summary>
    public static TimeSpan ServiceOffset { get; set; } = TimeSpan.FromHours(8);

    /// <summary>Seconds a reader waits for its answer before it gives up with the empty value.</summary>
    public static int RequestTimeoutSeconds { get; set; } = 10;

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, now.</summary>
    public static long TimeStampUtc => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The same number, taken from the local time with its offset.</summary>
    public static long TimeStamp => DateTimeOffset.Now.ToUnixTimeSeconds();

    /// <summary>The UTC+8 wall-clock reading of a Unix time, without a zone.</summary>
    public static DateTime GetDateTime(long timeStamp) => BaseDate.AddSeconds(timeStamp);

    /// <summary>
    /// The instant read from the millisecond service, shown on the UTC+8 wall clock with that offset; the empty value
    /// (0001-01-01, zero offset) when the request fails or gets no answer in time.
    /// </summary>
    public static async System.Threading.Tasks.Task<DateTimeOffset> GetServerTime1()
    {
        string? text = await Fetch(TimestampService.TrimEnd('/') + "/rest/api3.do?api=mtop.common.getTimestamp");
        if (text == null) return default;
        long milliseconds = long.Parse(Digits(text, TimestampMarker, 13), NumberStyles.None, CultureInfo.InvariantCulture);
        return DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).ToOffset(ServiceOffset);
    }

    /// <summary>
    /// The date-time service's wall-clock reading with the service's offset; the empty value when the request fails
    /// or gets no answer in time.
    /// </summary>
    public static async System.Threading.Tasks.Task<DateTimeOffset> GetServerTime2()
    {
        string? text = await Fetch(SysTimeService.TrimEnd('/') + "/getSysTime.do");
        if (text == null) return default;
        ReadOnlySpan<char> d = Digits(text, SysTimeMarker, 14);
        var local = new DateTime(Field(d, 0, 4), Field(d, 4, 2), Field(d, 6, 2), Field(d, 8, 2), Field(d, 10, 2), Field(d, 12, 2));
        return new DateTimeOffset(local, ServiceOffset);
    }

    private static async System.Threading.Tasks.Task<string?> Fetch(string url)
    {
        // A time answer is a small text: held to the text limit, as it is read whole.
        using var request = WebRequest.Get(url, DownloadLimits.Current.TextBytes);
        // The services are outside the game's control: without a limit a silent one would hold the reader forever.
        request.TimeoutSeconds = RequestTimeoutSeconds;
        await ToTask(request.SendWebRequest());
        return request.Result == WebRequestResult.Success ? request.Text ?? "" : null;
    }

    private static System.Threading.Tasks.Task<WebRequestOperation> ToTask(WebRequestOperation operation) =>
        WebOperations.ToTask(operation);

    // The digits after the marker; a missing marker, a short answer or anything but ASCII digits is a format error,
    // so that a garbled answer can never pass for a time.
    private static ReadOnlySpan<char> Digits(string text, string marker, int count)
    {
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) throw new FormatException($"The time service's answer has no \"{marker}\" marker.");
        ReadOnlySpan<char> digits = text.AsSpan(at + marker.Length);
        if (digits.Length < count) throw new FormatException($"The time service's answer has fewer than {count} characters after its marker.");
        digits = digits[..count];
        foreach (char c in digits)
            if (c is < '0' or > '9') throw new FormatException($"The time service's answer \"{digits}\" is not {count} digits.");
        return digits;
    }

    private static int Field(ReadOnlySpan<char> digits, int start, int length) =>
        int.Parse(digits.Slice(start, length), NumberStyles.None, CultureInfo.InvariantCulture);
}
