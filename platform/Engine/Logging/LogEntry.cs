namespace Platform.Engine.Logging;

/// <summary>One line of the engine log.</summary>
public sealed record LogEntry(LogLevel Level, string Message, DateTime TimeUtc);
