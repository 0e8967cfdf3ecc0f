using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Pelko;

/// <summary>
/// Writes an exception with its stack trace once per engine host (the app runs one per process): a failure that
/// comes back at every retry would otherwise print the same trace about once a second. Later occurrences are left
/// to the caller's own one-line report of the error.
/// </summary>
public static class ExceptionLog
{
    // Distinct exceptions remembered per host; past this many, traces are written again rather than memory growing.
    private const int MaxRemembered = 256;

    private static readonly ConditionalWeakTable<EngineHost, HashSet<string>> s_written = new();

    /// <summary>
    /// Writes <paramref name="exception"/> (type, message and stack trace) as an error line unless the same one
    /// (same type, message and trace) was written before on this host. Answers whether it was written.
    /// </summary>
    public static bool WriteOnce(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        EngineHost? host = EngineHost.CurrentOrNull;
        if (host == null) return false;
        HashSet<string> written = s_written.GetValue(host, static _ => new HashSet<string>(StringComparer.Ordinal));
        string key = exception.GetType().FullName + "\n" + exception.Message + "\n" + exception.StackTrace;
        if (written.Contains(key)) return false;
        if (written.Count < MaxRemembered) written.Add(key);
        host.Log.Exception(exception);
        return true;
    }
}
