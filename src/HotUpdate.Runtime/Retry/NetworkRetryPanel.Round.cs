using System;
using System.Threading;
using Platform.Engine.Logging;
using Platform.Engine.Loop;
using Platform.Tasks;
using Tasks = System.Threading.Tasks;

public static partial class NetworkRetryPanel
{
    /// <summary>
    /// One read's round with the retry prompt: silent retries 500 ms apart; from the second failure, once 10.0 s
    /// have passed since the round began or was last released, a wait for the retry button; after 3000 ms the
    /// prompt shows (on its loading page) until the round is disposed.
    /// </summary>
    public sealed class Round : IDisposable
    {
        /// <summary>The pause of a silent retry, in real milliseconds.</summary>
        public const int SilentRetryMilliseconds = 500;
        /// <summary>How long failures go on before the round asks the player, in real seconds.</summary>
        public const double PromptAfterSeconds = 10.0;
        /// <summary>How long a round runs before the prompt shows its loading page, in real milliseconds.</summary>
        public const int RevealMilliseconds = 3000;
        /// <summary>The start of the line logged when a round begins to wait for the retry button; the failed download follows.</summary>
        public const string WaitingLogPrefix = "[HotUpdate] The network retry prompt waits for the player to retry: ";

        private readonly CancellationTokenSource _timer = new();
        // Kept apart from the source: the source is disposed with the round, its token stays readable.
        private readonly CancellationToken _token;
        internal double _start;
        internal int _attempt;
        internal Tasks.TaskCompletionSource? _click;
        internal string? _error;
        internal long _failureOrder;
        private bool _disposed;

        /// <summary>Starts a round now; the prompt shows for it only if it is still running after 3000 ms.</summary>
        public Round()
        {
            _token = _timer.Token;
            _start = Now;
            RevealAsync().Forget();
        }

        /// <summary>Failures since the round began or the player last released it.</summary>
        public int Attempt => _attempt;

        /// <summary>Whether the round waits for the retry button.</summary>
        public bool IsWaitingForPlayer => _click != null;

        /// <summary>
        /// One failure: a silent 500 ms pause, or, from the second failure once 10.0 s have passed, a wait for the
        /// retry button (<paramref name="waiting"/> runs just before it, <paramref name="resumed"/> just after).
        /// <paramref name="download"/> names the failed download for the button's re-probe.
        /// </summary>
        public async Tasks.Task FailedAsync(string? download = null, Action? waiting = null, Action? resumed = null)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _attempt++;
            if (_attempt >= 2 && Now - _start >= PromptAfterSeconds)
            {
                waiting?.Invoke();
                await WaitAsync(download);
                resumed?.Invoke();
                return;
            }
            await FrameTasks.Delay(SilentRetryMilliseconds, DelayType.Realtime, FrameTiming.Update, _token);
        }

        /// <summary>Waits for the retry button with no failed download named.</summary>
        public Tasks.Task WaitForPlayerAsync() => WaitAsync(null);

        /// <summary>Shows the retry page and waits until the retry button releases this round (or it is disposed).</summary>
        internal async Tasks.Task WaitAsync(string? download)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _error = download;
            _failureOrder = ++_failureCount;
            var click = new Tasks.TaskCompletionSource();
            _click = click;
            s_visible.Add(this);
            Refresh();
            // Said in the log too: headless, or with nobody at the screen, nothing else tells that the start waits.
            Log.Warning(WaitingLogPrefix + (download ?? "no failed download named"));
            await click.Task.AttachExternalCancellation(_token);
            _attempt = 0;
        }

        private async Tasks.Task RevealAsync()
        {
            try
            {
                await FrameTasks.Delay(RevealMilliseconds, DelayType.Realtime, FrameTiming.Update, _token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (_disposed) return;
            s_visible.Add(this);
            Refresh();
        }

        /// <summary>Ends the round: it leaves the prompt, and its waits end. A second call does nothing.</summary>
        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _click = null;
            s_visible.Remove(this);
            _timer.Cancel();
            _timer.Dispose();
            Refresh();
        }
    }
}
