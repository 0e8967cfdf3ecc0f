using System.Runtime.CompilerServices;
using Platform.Engine.Routines;

namespace Platform.Web;

/// <summary>
/// The send operation of a web request: a done flag, progress, and a completed event that also runs a listener added
/// after completion (at once, on the adding thread). Routines can yield it; async code can await it.
/// </summary>
public sealed class WebRequestOperation : IAsyncOperation
{
    private readonly object _gate = new();
    private readonly TaskCompletionSource<WebRequestOperation> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<WebRequestOperation>? _completed;
    private volatile bool _isDone;

    internal WebRequestOperation(WebRequest request) => Request = request;

    /// <summary>The request this operation sends.</summary>
    public WebRequest Request { get; }

    /// <summary>Whether the request has finished (succeeded, failed or aborted).</summary>
    public bool IsDone => _isDone;

    /// <summary>Download progress from 0 to 1; 1 once done.</summary>
    public float Progress => _isDone ? 1f : Request.DownloadProgress;

    /// <summary>Runs once the request is done; a listener added afterwards runs at once.</summary>
    public event Action<WebRequestOperation>? Completed
    {
        add
        {
            if (value == null) return;
            lock (_gate)
            {
                if (!_isDone)
                {
                    _completed += value;
                    return;
                }
            }
            value(this);
        }
        remove
        {
            lock (_gate) _completed -= value;
        }
    }

    /// <summary>A task that completes with this operation when the request is done.</summary>
    public Task<WebRequestOperation> Task => _done.Task;

    /// <summary>Lets async code await the operation; the continuation resumes in the awaiting code's context.</summary>
    public TaskAwaiter<WebRequestOperation> GetAwaiter() => _done.Task.GetAwaiter();

    internal void Complete()
    {
        Action<WebRequestOperation>? listeners;
        lock (_gate)
        {
            if (_isDone) return;
            _isDone = true;
            listeners = _completed;
            _completed = null;
        }
        _done.TrySetResult(this);
        listeners?.Invoke(this);
    }
}
