using System;
using System.Collections;
using System.Collections.Generic;
using Platform.Tasks;
using SystemTask = System.Threading.Tasks.Task;

namespace Pelko;

/// <summary>
/// Base of every scheduled unit of work of the launcher: a status, a result, a progress, an error text and
/// completion callbacks. It can be awaited (<see cref="WaitComplete()"/>) or yielded from an engine routine.
/// </summary>
public abstract class Request : IEnumerator
{
    /// <summary>Where a request stands.</summary>
    public enum Status { Wait = 0, Processing = 1, Complete = 2 }

    /// <summary>How a request ended.</summary>
    public enum Result { Default = 0, Success = 1, Failed = 2, Cancelled = 3 }

    private bool _completedFinished;
    private readonly List<Action<Request>> completed = new();
    // Counts deliveries of completion and resets, so a waiter can tell that the use it waited on is over even
    // when a pooled request was already taken again before the waiter's next check.
    private int _deliveries;
    private int _resets;

    /// <summary>Default until the request finishes.</summary>
    public Result result { get; protected set; }

    /// <summary>Wait at creation.</summary>
    public Status status { get; protected set; }

    /// <summary>0 to 1.</summary>
    public float progress { get; set; }

    /// <summary>The error message, null when none.</summary>
    public string? error { get; protected set; }

    /// <summary>Whether the status is Complete.</summary>
    public bool isDone => status == Status.Complete;

    /// <summary>Queue priority of the request's type; lower runs first.</summary>
    public virtual int priority => 1;

    /// <summary>Hands the request to the scheduler.</summary>
    public void SendRequest() => Scheduler.Enqueue(this);

    /// <summary>
    /// Adds a completion callback; null is ignored. On a request already Complete the callback runs at once.
    /// </summary>
    public Action<Request>? Completed
    {
        set
        {
            if (value == null) return;
            if (status == Status.Complete)
            {
                value(this);
                return;
            }
            completed.Add(value);
        }
    }

    /// <summary>Moves a waiting request to Processing and starts it; otherwise nothing.</summary>
    public void Start()
    {
        if (status != Status.Wait) return;
        status = Status.Processing;
        OnStart();
    }

    /// <summary>False when Complete; otherwise updates the request once and answers true.</summary>
    public bool Update()
    {
        if (status == Status.Complete) return false;
        OnUpdated();
        return true;
    }

    /// <summary>
    /// Delivers completion: <see cref="OnCompleted"/>, then the callbacks in the order they were added. Callbacks
    /// added meanwhile stay for a later delivery. Waiters are released even when a callback throws.
    /// </summary>
    public void Complete()
    {
        int resetsBefore = _resets;
        int ran = 0;
        try
        {
            OnCompleted();
            if (completed.Count > 0)
            {
                Action<Request>[] chain = completed.ToArray();
                foreach (Action<Request> callback in chain)
                {
                    ran++;
                    callback(this);
                }
            }
        }
        finally
        {
            // A callback may have reset the request for a new use: then its chain is the new use's, not ours.
            if (_resets == resetsBefore)
            {
                completed.RemoveRange(0, Math.Min(ran, completed.Count));
                _completedFinished = true;
            }
            _deliveries++;
            OnCompletionDelivered();
        }
    }

    /// <summary>Sets the outcome: progress 1, Complete unless <paramref name="value"/> is Default (then Wait).</summary>
    public void SetResult(Result value, string? msg)
    {
        progress = 1;
        result = value;
        status = value != Result.Default ? Status.Complete : Status.Wait;
        error = msg;
    }

    /// <summary>Ends the request as Cancelled; its queue delivers completion at its next tick.</summary>
    public void Cancel()
    {
        progress = 1;
        result = Result.Cancelled;
        status = Status.Complete;
        error = null;
    }

    /// <summary>Ends at the first per-frame check at which completion has been delivered.</summary>
    public SystemTask WaitComplete() => WaitComplete(null);

    /// <summary>As <see cref="WaitComplete()"/>, running <paramref name="action"/> at every check first.</summary>
    public SystemTask WaitComplete(Action? action)
    {
        int deliveries = _deliveries;
        int resets = _resets;
        return FrameTasks.WaitWhile(() =>
        {
            action?.Invoke();
            if (_completedFinished) return false;
            // The use we waited on was delivered and the request was already reset for another use.
            return _resets == resets || _deliveries == deliveries;
        });
    }

    /// <summary>As a step of a routine: true while not Complete.</summary>
    public virtual bool Advance() => status != Status.Complete;

    /// <summary>As a step of a routine: always null (wait one frame).</summary>
    public virtual object? Current => null;

    /// <summary>Makes the request ready for reuse: callbacks dropped, Wait, progress 0 (result and error kept).</summary>
    public virtual void Reset()
    {
        completed.Clear();
        status = Status.Wait;
        progress = 0;
        _completedFinished = false;
        _resets++;
    }

    bool IEnumerator.MoveNext() => Advance();

    void IEnumerator.Reset() => Reset();

    protected virtual void OnStart() { }

    protected virtual void OnUpdated() { }

    protected virtual void OnCompleted() { }

    /// <summary>Runs after every delivery of completion, once the callbacks have run (or one threw).</summary>
    private protected virtual void OnCompletionDelivered() { }

    internal void StartFromPump()
    {
        status = Status.Processing;
        OnStart();
    }

    internal void UpdateFromPump() => OnUpdated();
}
