namespace Platform.Engine.Logging;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    /// <summary>Ordinary information.</summary>
    Info,
    /// <summary>Something unexpected that the system survives.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
}
