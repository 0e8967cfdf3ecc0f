using SysTask = System.Threading.Tasks.Task;

namespace Vantor.Utils;

public partial class Download
{
    /// <summary>The wait between two polls of a running download.</summary>
    internal static class TaskHost
    {
        /// <summary>Completes after <paramref name="millisecondsDelay"/> ms of wall-clock time; 0 is complete on return.</summary>
        internal static SysTask Delay(int millisecondsDelay) => TimerDelays.Delay(millisecondsDelay);
    }
}
