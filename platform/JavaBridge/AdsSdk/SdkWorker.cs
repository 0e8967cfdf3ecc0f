using Platform.Engine.Timing;

namespace Platform.JavaBridge.AdsSdk;

/// <summary>
/// The SDK's own background thread: runs scheduled work once its due time on the SDK clock has come, one item at a
/// time, in due order (ties in scheduling order). Tests on a manual clock move the clock and then call
/// <see cref="WaitIdle"/>, which wakes the thread and returns once all due work has run.
/// </summary>
internal sealed class SdkWorker : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(double Due, long Seq, Action Work)> _items = new();
    private readonly Func<IClock> _clock;
    private readonly Action<Exception> _onError;
    private readonly Thread _thread;
    private long _seq;
    private bool _busy;
    private bool _stopped;

    public SdkWorker(Func<IClock> clock, string name, Action<Exception> onError)
    {
        _clock = clock;
        _onError = onError;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public void Schedule(double delaySeconds, Action work)
    {
        lock (_gate)
        {
            if (_stopped) return;
            var item = (_clock().Now + Math.Max(0, delaySeconds), _seq++, work);
            int at = _items.FindIndex(i => i.Due > item.Item1);
            _items.Insert(at < 0 ? _items.Count : at, item);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until no work is due and none is running; false when <paramref name="timeout"/> passed first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
            while (!_stopped && (_busy || HasDueWork()))
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Scheduled work not yet run.</summary>
    public int Pending
    {
        get { lock (_gate) return _items.Count; }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _items.Clear();
            Monitor.PulseAll(_gate);
        }
        if (Environment.CurrentManagedThreadId != _thread.ManagedThreadId) _thread.Join(TimeSpan.FromSeconds(5));
    }

    private bool HasDueWork() => _items.Count > 0 && _items[0].Due <= _clock().Now;

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (!_stopped && !HasDueWork())
                {
                    if (_items.Count == 0) Monitor.Wait(_gate);
                    else
                    {
                        // A manual clock moves without telling anyone: look again soon. A real clock: sleep to the due time.
                        IClock clock = _clock();
                        double wait = clock is ManualClock ? 0.01 : Math.Clamp(_items[0].Due - clock.Now, 0.001, 0.25);
                        Monitor.Wait(_gate, TimeSpan.FromSeconds(wait));
                    }
                }
                if (_stopped) return;
                work = _items[0].Work;
                _items.RemoveAt(0);
                _busy = true;
            }
            try { work(); }
            catch (Exception e) { _onError(e); } // an SDK thread logs and lives on
            finally
            {
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
