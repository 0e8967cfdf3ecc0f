using Platform.Engine.Logging;

namespace Platform.Assets;

/// <summary>
/// The shared state behind handles: status, result, progress, completion and the reference count. Handles are
/// values that point here, so when the last reference is given back every copy of a handle reads as not valid.
/// </summary>
internal sealed class AssetOperation
{
    private readonly EngineLog _log;
    private readonly TaskCompletionSource<object?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(Delegate Key, Action<AssetOperation> Run)> _completed = new();
    private readonly List<Action> _onRelease = new();
    private Dictionary<Type, Task>? _typedTasks;

    public AssetOperation(string name, EngineLog log)
    {
        Name = name;
        _log = log;
        // A failure is read from the handle; an unawaited faulted task must not surface as an unobserved exception.
        _done.Task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }

    public string Name { get; }
    public int ReferenceCount { get; private set; } = 1;
    public AssetStatus Status { get; private set; }
    public bool IsDone { get; private set; }
    public object? Result { get; private set; }
    public Exception? Error { get; private set; }
    public Func<float>? Progress { get; set; }
    public Func<DownloadStatus>? Download { get; set; }
    public Task<object?> Task => _done.Task;

    public float PercentComplete => IsDone ? 1f : Math.Clamp(Progress?.Invoke() ?? 0f, 0f, 1f);

    public DownloadStatus DownloadStatus => Download?.Invoke() ?? new DownloadStatus(0, 0, IsDone);

    /// <summary>Runs <paramref name="release"/> when the last reference is given back (at once if already so).</summary>
    public void OnRelease(Action release)
    {
        if (ReferenceCount <= 0) release();
        else _onRelease.Add(release);
    }

    /// <summary>Adds a completion handler; <paramref name="key"/> is the caller's delegate, matched by equality on removal.</summary>
    public void AddCompleted(Delegate key, Action<AssetOperation> run)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (IsDone) Invoke(run);
        else _completed.Add((key, run));
    }

    /// <summary>Removes the last handler added with a delegate equal to <paramref name="key"/>.</summary>
    public void RemoveCompleted(Delegate key)
    {
        for (int i = _completed.Count - 1; i >= 0; i--)
            if (_completed[i].Key.Equals(key))
            {
                _completed.RemoveAt(i);
                return;
            }
    }

    public void Acquire()
    {
        if (ReferenceCount <= 0) throw new InvalidOperationException($"The handle of \"{Name}\" was released and is no longer valid.");
        ReferenceCount++;
    }

    public void Release()
    {
        if (ReferenceCount <= 0) throw new InvalidOperationException($"The handle of \"{Name}\" was already released.");
        if (--ReferenceCount > 0) return;
        var actions = _onRelease.ToArray();
        _onRelease.Clear();
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) { _log.Error($"Releasing \"{Name}\" failed: {e}"); }
        }
    }

    public void Succeed(object? result) => Finish(AssetStatus.Succeeded, result, null);

    public void Fail(Exception error) => Finish(AssetStatus.Failed, null, error);

    public Task<T?> TypedTask<T>()
    {
        _typedTasks ??= new Dictionary<Type, Task>();
        if (!_typedTasks.TryGetValue(typeof(T), out var t))
        {
            t = Cast<T>(_done.Task);
            _typedTasks[typeof(T)] = t;
        }
        return (Task<T?>)t;
    }

    private static async Task<T?> Cast<T>(Task<object?> task)
    {
        object? r = await task.ConfigureAwait(false);
        return r is T t ? t : default;
    }

    private void Finish(AssetStatus status, object? result, Exception? error)
    {
        if (IsDone) return;
        Status = status;
        Result = result;
        Error = error;
        IsDone = true;
        if (error != null)
        {
            _log.Error($"Asset operation \"{Name}\" failed: {error.Message}");
            _done.SetException(error);
        }
        else _done.SetResult(result);
        var handlers = _completed.ToArray();
        _completed.Clear();
        foreach (var h in handlers) Invoke(h.Run);
    }

    private void Invoke(Action<AssetOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { _log.Error($"A completion handler of \"{Name}\" failed: {e}"); }
    }
}
