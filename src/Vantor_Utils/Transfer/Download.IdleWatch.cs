/*
 * Gives polled downloads an idle limit; it has no timer, so the polling loop must keep calling
 * Check.
 */
using Platform.Engine;
using Platform.Web;

namespace Vantor.Utils;

public partial class Download
{
    /// <summary>Aborts a facility request that has received nothing for <see cref="TimeoutSeconds"/> of real time.</summary>
    private sealed class IdleWatch
    {
        private readonly WebRequest _request;
        private ulong _bytes;
        private double _since;

        public IdleWatch(WebRequest request)
        {
            _request = request;
            _since = Now;
        }

        private static double Now => EngineHost.Current.Time.RealtimeSinceStartup;

        public void Check()
        {
            ulong bytes = _request.DownloadedBytes;
            // Any change restarts the wait: with a limit of 30 and the last change seen at 12 s,
            // the first check from 42 s on aborts.
            if (bytes != _bytes)
            {
                _bytes = bytes;
                _since = Now;
            }
            else if (TimeoutSeconds > 0 && Now - _since >= TimeoutSeconds) _request.Abort();
        }
    }
}
