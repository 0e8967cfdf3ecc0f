namespace Vantor.Utils.EntityComponent;

/// <summary>A pooled tween, linear in the summed update times, with progress, completion and removal callbacks.</summary>
public class Tween : Pool
{
    /// <summary>Progress: the elapsed time (clamped to the duration at the end) and the duration.</summary>
    public delegate void TweenUpdate(float currentTime, float maxTime);

    /// <summary>Completion, with the duration.</summary>
    public delegate void TweenComplete(float maxTime);

    /// <summary>Removal of a completed tween.</summary>
    public delegate void TweenRemove(Tween tween);

    private float _currentTime;
    private float _maxTime;
    private TweenUpdate? _fun;
    private TweenComplete? _complete;
    private TweenRemove? _remove;

    /// <summary>Adds a removal callback, held once however often it is given.</summary>
    public TweenRemove OnRemove
    {
        set
        {
            _remove -= value;
            _remove += value;
        }
    }

    /// <summary>Sets the tween up from the start; it hooks nothing.</summary>
    public void Start(float maxTime, TweenUpdate update, TweenComplete? complete = null)
    {
        _currentTime = 0;
        _maxTime = maxTime;
        _fun = update;
        _complete = complete;
    }

    /// <summary>
    /// Advances by <paramref name="deltaTime"/>. Before the end it reports progress; at the end it reports the
    /// duration, completes and runs its removal callbacks. A tween without a progress callback never advances.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (_fun == null) return;
        _currentTime += deltaTime;
        if (!(_currentTime >= _maxTime)) // NaN keeps reporting progress
        {
            _fun(_currentTime, _maxTime);
            return;
        }
        _currentTime = _maxTime;
        _fun(_maxTime, _maxTime);
        _complete?.Invoke(_maxTime);
        _remove?.Invoke(this);
        // The removal recycled it; a finished tween leaves the free lists so it is not handed out again, while
        // every other pooled object stays available.
        RemoveFromPool();
    }

    /// <summary>Clears the callbacks and recycles the tween; it unhooks nothing.</summary>
    public void Dispose()
    {
        ClearCallbacks();
        AddToPool();
    }

    internal void ClearCallbacks()
    {
        _fun = null;
        _complete = null;
        _remove = null;
    }
}
