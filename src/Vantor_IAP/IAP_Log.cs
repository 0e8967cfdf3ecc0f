using Platform.Engine;

namespace Vantor.IAP;

/// <summary>The purchase log: lines go to the engine log with the prefix " IAP : ", and only while <see cref="IsLog"/> is set.</summary>
public static class IAP_Log
{
    /// <summary>Whether purchase lines are written; off until the game code switches it on.</summary>
    public static bool IsLog;

    /// <summary>A format for game code: a POST and its body.</summary>
    public const string Post = "IAP POST :: {0}  body: {1}";

    /// <summary>A format for game code: a POST's outcome.</summary>
    public const string PostResult = "IAP POST_RESULT :: url:{0}  state:{1}  message:{2}";

    /// <summary>A format for game code: a routine that starts.</summary>
    public const string TaskRun = "IAP TASK RUN :: {0}";

    internal const string Prefix = " IAP : ";

    /// <summary>Writes " IAP : " and <paramref name="message"/> when logging is on.</summary>
    public static void Log(string? message)
    {
        if (!IsLog) return;
        EngineHost.CurrentOrNull?.Log.Info(Prefix + message);
    }

    /// <summary>Writes <paramref name="message"/> formatted with <paramref name="arg"/> when logging is on; the format is not evaluated otherwise.</summary>
    public static void Log(string? message, object? arg)
    {
        if (!IsLog) return;
        EngineHost.CurrentOrNull?.Log.Info(Prefix + string.Format(message ?? "", arg));
    }
}
