namespace Platform.Engine.Logging;

/// <summary>Static entry to the current host's engine log.</summary>
public static class Log
{
    /// <summary>The current host's log.</summary>
    public static EngineLog Engine => EngineHost.Current.Log;

    /// <summary>Whether the engine log writes at all.</summary>
    public static bool Enabled { get => Engine.Enabled; set => Engine.Enabled = value; }

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => EngineHost.CurrentOrNull?.Log.Info(message);
    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => EngineHost.CurrentOrNull?.Log.Warning(message);
    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => EngineHost.CurrentOrNull?.Log.Error(message);
    /// <summary>Writes an exception as an error line.</summary>
    public static void Exception(Exception exception) => EngineHost.CurrentOrNull?.Log.Exception(exception);
}
