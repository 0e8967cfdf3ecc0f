using System;
using System.Threading;
using Platform.Web;

namespace Vantor.Utils;

public partial class Download
{
    /// <summary>
    /// Bounds a direct download on the timer: its token is cancelled once nothing has arrived for
    /// <see cref="TimeoutSeconds"/> (the wait for the answer's headers included), or once it has broken the
    /// low-speed rule of the web layer (<see cref="LowSpeedLimits"/>), which a body that drips in byte by byte
    /// breaks however short its pauses.
    /// </summary>
    private sealed class DirectWatch : IDisposable
    {
        // The longest a timer can be set; a window longer than that is as good as none.
        private static readonly TimeSpan LongestWait = TimeSpan.FromMilliseconds(int.MaxValue - 1);

        private readonly CancellationTokenSource _cancel = new(Timeout.InfiniteTimeSpan, TimerDelays.Provider);
        private readonly LowSpeedLimits _rule = LowSpeedLimits.Current;
        private readonly LowSpeedWindow _window;
        private readonly string _url;
        private bool _ruleFirst;

        public DirectWatch(string url)
        {
            _url = url;
            _window = _rule.StartWindow(Now);
            Moved(0);
        }

        public CancellationToken Token => _cancel.Token;

        public bool Fired => _cancel.IsCancellationRequested;

        private static double Now => TimerDelays.Provider.GetTimestamp() / (double)TimerDelays.Provider.TimestampFrequency;

        /// <summary>Takes in the body bytes read so far and sets the moment the download is given up if no more come.</summary>
        public void Moved(long total)
        {
            double now = Now;
            TimeSpan due = TimeSpan.FromSeconds(System.Math.Max(0, _window.Record(now, total) - now));
            _ruleFirst = TimeoutSeconds <= 0 || due <= TimeSpan.FromSeconds(TimeoutSeconds);
            if (!_ruleFirst) due = TimeSpan.FromSeconds(TimeoutSeconds);
            _cancel.CancelAfter(due > LongestWait ? Timeout.InfiniteTimeSpan : due);
        }

        /// <summary>Why the download was given up, for the log.</summary>
        public string Reason => _ruleFirst ? _rule.StalledError(_url) : $"no data for {TimeoutSeconds} s";

        /// <summary>The error of a download given up before its body was read.</summary>
        public TimeoutException Failure() => new(_ruleFirst ? _rule.StalledError(_url) : $"No answer from {_url} within {TimeoutSeconds} s.");

        public void Dispose() => _cancel.Dispose();
    }
}
