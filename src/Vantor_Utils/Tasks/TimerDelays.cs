using System;
using SysTask = System.Threading.Tasks.Task;

namespace Vantor.Utils;

/// <summary>
/// The wall-clock timer behind every millisecond delay of the library. It follows neither the frame loop nor the
/// time scale; the awaiting code resumes in its own context (the main thread for game code).
/// </summary>
internal static class TimerDelays
{
    /// <summary>The timer source; the system's unless a test puts a manual one in.</summary>
    internal static TimeProvider Provider { get; set; } = TimeProvider.System;

    /// <summary>
    /// A delay of <paramref name="millisecondsDelay"/> ms: 0 is complete on return, -1 never ends, and anything
    /// below -1 gives a task faulted with an argument-out-of-range error (not a throw at the call).
    /// </summary>
    internal static async SysTask Delay(int millisecondsDelay)
    {
        // The timer completes on a pool thread; not capturing here leaves exactly one hop, the caller's own await.
        await SysTask.Delay(TimeSpan.FromMilliseconds(millisecondsDelay), Provider).ConfigureAwait(false);
    }
}
