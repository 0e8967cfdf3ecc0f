namespace Platform.Web;

/// <summary>
/// Watches the time-outs and the low-speed rule of running requests. Each request measures against its own clock
/// (the engine clock unless replaced, so a manual clock drives them in tests); one timer checks them all a few
/// times a second.
/// </summary>
internal static class TimeoutWatch
{
    private const int PeriodMilliseconds = 25;
    private static readonly object s_gate = new();
    private static readonly object s_checking = new();
    private static readonly HashSet<WebRequest> s_watched = new();
    private static WebRequest[] s_snapshot = Array.Empty<WebRequest>();
    private static Timer? s_timer;

    public static void Add(WebRequest request)
    {
        lock (s_gate)
        {
            s_watched.Add(request);
            s_timer ??= new Timer(static _ => Check(), null, PeriodMilliseconds, PeriodMilliseconds);
        }
    }

    public static void Remove(WebRequest request)
    {
        lock (s_gate) s_watched.Remove(request);
    }

    private static void Check()
    {
        // A check that overran the period is not joined by the next one: a request's window is fed by one thread.
        if (!Monitor.TryEnter(s_checking)) return;
        try
        {
            int count;
            lock (s_gate)
            {
                count = s_watched.Count;
                // The timer goes once a check finds nothing to watch; a request sent later starts a new one.
                if (count == 0)
                {
                    s_timer?.Dispose();
                    s_timer = null;
                    return;
                }
                if (s_snapshot.Length < count) s_snapshot = new WebRequest[Math.Max(count, s_snapshot.Length * 2)];
                s_watched.CopyTo(s_snapshot);
            }
            // Stopping a request runs its cancellation, which must not happen under the gate the transfers take.
            for (int i = 0; i < count; i++)
            {
                s_snapshot[i].CheckLimits();
                s_snapshot[i] = null!;
            }
        }
        finally
        {
            Monitor.Exit(s_checking);
        }
    }
}
