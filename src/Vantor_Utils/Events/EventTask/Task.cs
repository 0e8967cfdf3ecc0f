using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Vantor.Utils.EventTask;

/// <summary>
/// The awaiter hub of one event: every wait suspends on it and resumes at the event's next raise. Waits may be
/// filed under an owner object, so the owner can abandon them before that raise.
/// </summary>
public class Task : INotifyCompletion
{
    private const int OwnerRoom = 64;

    private readonly Dictionary<object, Action> _cache = new(OwnerRoom);
    private Action? _continuation;

    /// <summary>The owner the next registered continuation is filed under, or null.</summary>
    public object? NextObject { get; set; }

    /// <summary>Never true: every wait suspends until the next raise.</summary>
    public bool IsCompleted => false;

    /// <summary>The hub is its own awaiter.</summary>
    public Task GetAwaiter() => this;

    /// <summary>A wait yields nothing.</summary>
    public void GetResult() { }

    /// <summary>Registers a wait's continuation, under <see cref="NextObject"/> when one is set.</summary>
    public void OnCompleted(Action continuation)
    {
        if (NextObject != null)
        {
            _cache[NextObject] = _cache.TryGetValue(NextObject, out Action? filed) ? filed + continuation : continuation;
            NextObject = null;
        }
        _continuation += continuation;
    }

    /// <summary>Drops the waits filed under <paramref name="obj"/> since the last raise; they never resume.</summary>
    public void Cancel(object? obj)
    {
        if (obj == null || !_cache.Remove(obj, out Action? filed)) return;
        // One by one: other waits registered between two of this owner's must not shield them from the cancel.
        foreach (Delegate wait in filed.GetInvocationList())
            _continuation = (Action?)Delegate.Remove(_continuation, wait);
    }

    /// <summary>Resumes every pending wait; a wait begun while they resume waits for the following raise.</summary>
    public void Invoke()
    {
        _cache.Clear();
        Action? pending = _continuation;
        _continuation = null;
        pending?.Invoke();
    }

    /// <summary>Drops every pending wait without resuming it; the owner records stay.</summary>
    public void Clear() => _continuation = null;
}
