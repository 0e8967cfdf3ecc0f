using System.Globalization;

namespace Platform.Engine.Logging;

/// <summary>The text of a written line: "HH:mm:ss.fff [Level] message", the time in UTC.</summary>
internal static class LogLineFormat
{
    private const string TimeFormat = "HH:mm:ss.fff";
    private static readonly string[] LevelNames = { "Info", "Warning", "Error" };

    /// <summary>Characters before the message: the time, the level in brackets and two spaces.</summary>
    public static int PrefixLength(LogLevel level) => TimeFormat.Length + LevelName(level).Length + 4;

    /// <summary>Characters of the whole line, without its end.</summary>
    public static int Length(LogEntry entry) => PrefixLength(entry.Level) + entry.Message.Length;

    /// <summary>Writes the line into <paramref name="destination"/>, which holds at least <see cref="Length"/> characters.</summary>
    public static int Format(LogEntry entry, Span<char> destination)
    {
        entry.TimeUtc.TryFormat(destination, out int n, TimeFormat, CultureInfo.InvariantCulture);
        destination[n++] = ' ';
        destination[n++] = '[';
        string level = LevelName(entry.Level);
        level.CopyTo(destination[n..]);
        n += level.Length;
        destination[n++] = ']';
        destination[n++] = ' ';
        entry.Message.CopyTo(destination[n..]);
        return n + entry.Message.Length;
    }

    /// <summary>The line as one string.</summary>
    public static string ToText(LogEntry entry)
    {
        var chars = new char[Length(entry)];
        return new string(chars, 0, Format(entry, chars));
    }

    private static string LevelName(LogLevel level) => (uint)level < (uint)LevelNames.Length ? LevelNames[(int)level] : level.ToString();
}
