using System;
using SysTask = System.Threading.Tasks.Task;

namespace Vantor.Utils.EventTask;

/// <summary>
/// An event with persistent listeners, one-shot listeners dropped after the next raise, and awaitable waits
/// that resume at the next raise.
/// </summary>
public class Event
{
    private Action? _actions;
    private Action? _actionsOnce;

    /// <summary>The event's awaiter hub.</summary>
    protected readonly Task _task;

    /// <summary>An event with no listeners and no waits.</summary>
    public Event() => _task = new Task();

    /// <summary>Adds a persistent listener.</summary>
    public void AddListener(Action listener) => _actions += listener;

    /// <summary>Removes the last occurrence of a persistent listener.</summary>
    public void RemoveListener(Action listener) => _actions -= listener;

    /// <summary>Adds a listener that runs at the next raise only.</summary>
    public void AddListenerOnce(Action listener) => _actionsOnce += listener;

    /// <summary>Removes the last occurrence of a one-shot listener.</summary>
    public void RemoveListenerOnce(Action listener) => _actionsOnce -= listener;

    /// <summary>Adds a persistent listener.</summary>
    public static Event operator +(Event eventBase, Action action)
    {
        eventBase.AddListener(action);
        return eventBase;
    }

    /// <summary>Removes a persistent listener.</summary>
    public static Event operator -(Event eventBase, Action action)
    {
        eventBase.RemoveListener(action);
        return eventBase;
    }

    /// <summary>Empties the persistent listeners; pending waits stay.</summary>
    public virtual void Clear() => _actions = null;

    /// <summary>Empties the one-shot listeners; pending waits stay.</summary>
    public virtual void ClearOnce() => _actionsOnce = null;

    /// <summary>Empties every listener chain, through <see cref="Clear"/> and <see cref="ClearOnce"/>.</summary>
    public virtual void ClearAll()
    {
        Clear();
        ClearOnce();
    }

    /// <summary>Completes at the next raise.</summary>
    public async SysTask Task() => await _task;

    /// <summary>Completes at the next raise unless <see cref="CancelTask"/> of <paramref name="obj"/> comes first.</summary>
    public async SysTask Task(object obj)
    {
        _task.NextObject = obj;
        await _task;
    }

    /// <summary>Abandons the waits filed under <paramref name="obj"/> since the last raise.</summary>
    public void CancelTask(object obj) => _task.Cancel(obj);

    /// <summary>Raises the event: persistent listeners, one-shot listeners, then the waits.</summary>
    public void Call() => _Call();

    /// <summary>The untyped raise shared by every member of the family.</summary>
    protected void _Call()
    {
        _actions?.Invoke();
        // Read only now, so a one-shot listener added by a persistent one takes part in this raise.
        Action? once = _actionsOnce;
        once?.Invoke();
        _actionsOnce = null;
        _task.Invoke();
    }
}
