using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

namespace EndToEnd.Tests;

/// <summary>
/// One case of a signal test: the signal's number, whether the app opens its window, and the exit code expected. It
/// skips itself, saying why, when the case needs a display and there is none, or when this process ignores the
/// signal: an ignored signal stays ignored in every child (a job started in the background without job control
/// ignores SIGINT), so the app could never receive it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SignalCaseAttribute : DataAttribute
{
    private readonly object[] _row;

    public SignalCaseAttribute(int signal, bool withDisplay, int exitCode)
    {
        _row = new object[] { signal, withDisplay, exitCode };
        if (withDisplay && !Platform.Window.GameWindow.IsDisplayAvailable) Skip = "No display (DISPLAY is unset): run under X or xvfb-run.";
        else if (IgnoredHere(signal)) Skip = $"Signal {signal} is ignored in this process (started in the background without job control?), so its children ignore it too.";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => new[] { _row };

    // Linux shows the ignored signals of a process as a hexadecimal mask, bit n-1 for signal n.
    private static bool IgnoredHere(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (signal - 1))) != 0;
    }
}
