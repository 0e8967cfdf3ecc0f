using SysTask = System.Threading.Tasks.Task;

namespace Vantor.Utils.Task;

/// <summary>The timer delays behind <see cref="Task.Delay"/> and <see cref="Task.DelayReal"/>.</summary>
internal static class TaskHost
{
    /// <summary>Completes after <paramref name="millisecondsDelay"/> ms of wall-clock time.</summary>
    internal static SysTask Delay(int millisecondsDelay) => TimerDelays.Delay(millisecondsDelay);

    /// <summary>The same wall-clock delay: there is no second clock.</summary>
    internal static SysTask DelayReal(int millisecondsDelay) => TimerDelays.Delay(millisecondsDelay);
}
