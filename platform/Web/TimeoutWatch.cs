namespace Platform.Web;

/// <summary>
/// Watches the time-outs of running requests. Each request measures against its own clock (the engine clock unless
/// replaced, so a manual clock drives time-outs in tests); one timer checks them all a few times a second.
/// </summary>
internal static class TimeoutWatch
{
    private const int PeriodMilliseconds = 25;
    private static readonly object s_gate = new();
    private static readonly List<WebRequest> s_watched = new();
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
        lock (s_gate)
        {
            s_watched.Remove(request);
            if (s_watched.Count == 0 && s_timer != null)
            {
                s_timer.Dispose();
                s_timer = null;
            }
        }
    }

    private static void Check()
    {
        WebRequest[] due;
        lock (s_gate) due = s_watched.Where(r => r.DeadlinePassed()).ToArray();
        foreach (var r in due) r.TimeOut();
    }
}
