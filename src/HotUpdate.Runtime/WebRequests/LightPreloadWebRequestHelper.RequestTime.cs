public static partial class LightPreloadWebRequestHelper
{
    /// <summary>The time-out limit of a request without a reader's own choice, in seconds.</summary>
    public const float DefaultTimeoutSeconds = 8.0f;

    /// <summary>The time-out limit for large files, in seconds.</summary>
    public const float LargeFileTimeoutSeconds = 20.0f;

    /// <summary>How a request's time-out is counted.</summary>
    internal enum TimeoutMode
    {
        /// <summary>No time-out.</summary>
        None = 0,
        /// <summary>The limit counts from the last time more bytes arrived.</summary>
        NoProgress = 1,
        /// <summary>The limit counts from the start.</summary>
        Total = 2,
    }

    /// <summary>A request's time-out mode and limit and its start, progress and finish stamps (real seconds since start-up).</summary>
    internal struct RequestTime
    {
        internal TimeoutMode _mode;
        internal readonly float _timeoutSeconds;
        internal bool _hasReaderTimeout;
        public double StartedAt;
        public double LastProgressAt;
        public double FinishedAt;

        public RequestTime(TimeoutMode mode, float timeoutSeconds = DefaultTimeoutSeconds)
        {
            _mode = mode;
            _timeoutSeconds = timeoutSeconds;
            _hasReaderTimeout = false;
            StartedAt = 0;
            LastProgressAt = 0;
            FinishedAt = 0;
        }

        /// <summary>Milliseconds from the start to the finish.</summary>
        public readonly double ElapsedMilliseconds => (FinishedAt - StartedAt) * 1000;

        /// <summary>The first reader of a shared request decides its mode; later readers change nothing.</summary>
        public void ApplyFirstReaderTimeout(TimeoutMode mode)
        {
            if (_hasReaderTimeout) return;
            _hasReaderTimeout = true;
            _mode = mode;
        }

        /// <summary>Whether the limit has been reached at <paramref name="now"/> (reaching it exactly counts).</summary>
        public readonly bool HasExpired(double now) => _mode switch
        {
            TimeoutMode.NoProgress => now - LastProgressAt >= _timeoutSeconds,
            TimeoutMode.Total => now - StartedAt >= _timeoutSeconds,
            _ => false,
        };
    }
}
