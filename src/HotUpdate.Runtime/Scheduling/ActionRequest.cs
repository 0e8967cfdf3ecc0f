using System;
using System.Collections.Generic;

namespace Pelko;

/// <summary>A pooled request that runs one callback when the scheduler starts it.</summary>
public class ActionRequest : Request
{
    private static readonly Queue<ActionRequest> Unused = new();
    private static readonly HashSet<ActionRequest> _pooled = new(ReferenceEqualityComparer.Instance);

    /// <summary>The callback run at start.</summary>
    public Action? action;

    /// <summary>Whether the request returns to the pool once its completion was delivered.</summary>
    public bool reuse { get; set; }

    /// <summary>Runs <paramref name="action"/> through the scheduler with a pooled request.</summary>
    public static ActionRequest CallAsync(Action? action)
    {
        ActionRequest request = Create();
        request.Reset();
        request.reuse = true;
        request.action = action;
        request.SendRequest();
        return request;
    }

    /// <summary>The oldest pooled request (not reset), or a new one.</summary>
    public static ActionRequest Create()
    {
        if (Unused.Count == 0) return new ActionRequest();
        ActionRequest request = Unused.Dequeue();
        _pooled.Remove(request);
        return request;
    }

    /// <summary>Returns <paramref name="request"/> to the pool unless it is there already.</summary>
    public static void Recycle(ActionRequest request)
    {
        if (_pooled.Add(request)) Unused.Enqueue(request);
    }

    protected override void OnStart()
    {
        action?.Invoke();
        SetResult(Result.Success, null);
    }

    // Back to the pool only after the callbacks ran: a callback that calls CallAsync must get another object,
    // or its new use would be reset under the delivery still in progress.
    private protected override void OnCompletionDelivered()
    {
        if (reuse) Recycle(this);
    }

    internal static int PooledCount => Unused.Count;

    internal static void ClearPool()
    {
        Unused.Clear();
        _pooled.Clear();
    }
}
