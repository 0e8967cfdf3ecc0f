using Platform.Engine.App;
using Platform.Engine.Timing;

namespace Platform.Engine;

/// <summary>How a host is made: its clock and what it reports about the app.</summary>
public sealed class EngineOptions
{
    /// <summary>The clock real time is read from; the system clock when null.</summary>
    public IClock? Clock { get; set; }

    /// <summary>What the host reports about the app and the device.</summary>
    public AppSettings App { get; set; } = new();

    /// <summary>A file the engine log also writes to, when set.</summary>
    public string? LogFile { get; set; }

    /// <summary>Whether log lines are echoed to the console.</summary>
    public bool LogToConsole { get; set; }

    /// <summary>
    /// Whether the log stays open when the host is disposed, for its maker to dispose last, so that what the
    /// services around the host log while they stop still reaches the file.
    /// </summary>
    public bool LogOutlivesHost { get; set; }
}
