using System;
using SysTasks = System.Threading.Tasks;

namespace Vantor.Utils.EventTask;

/// <summary>
/// An event with one argument. Its typed listeners run after the waits have resumed, and are left in place by
/// <see cref="Event.Clear"/>: only <see cref="RemoveListener(Action{T})"/> drops them.
/// </summary>
public class Event<T> : Event
{
    private Action<T>? _actions;
    private T _taskResult = default!;

    /// <summary>Adds a typed persistent listener.</summary>
    public void AddListener(Action<T> listener) => _actions += listener;

    /// <summary>Removes the last occurrence of a typed persistent listener.</summary>
    public void RemoveListener(Action<T> listener) => _actions -= listener;

    /// <summary>Adds a typed persistent listener.</summary>
    public static Event<T> operator +(Event<T> eventBase, Action<T> action)
    {
        eventBase.AddListener(action);
        return eventBase;
    }

    /// <summary>Removes a typed persistent listener.</summary>
    public static Event<T> operator -(Event<T> eventBase, Action<T> action)
    {
        eventBase.RemoveListener(action);
        return eventBase;
    }

    /// <summary>Stores <paramref name="arg"/>, raises the untyped event (resuming the waits), then runs the typed listeners.</summary>
    public void Call(T arg)
    {
        _taskResult = arg;
        _Call();
        _actions?.Invoke(arg);
    }

    /// <summary>Completes at the next raise with its argument.</summary>
    public new async SysTasks.Task<T> Task()
    {
        await _task;
        return _taskResult;
    }

    /// <summary>Completes at the next raise with its argument, unless <paramref name="obj"/> cancels first.</summary>
    public new async SysTasks.Task<T> Task(object obj)
    {
        _task.NextObject = obj;
        await _task;
        return _taskResult;
    }

    /// <summary>Completes at the first raise whose argument <paramref name="arg"/> equals (by its own test).</summary>
    public async SysTasks.Task<T> TaskEqual(T arg)
    {
        while (true)
        {
            await _task;
            T stored = _taskResult;
            if (arg!.Equals(stored)) return stored;
        }
    }

    /// <summary>The same as <see cref="TaskEqual(T)"/>, filed under <paramref name="obj"/> for every raise it waits for.</summary>
    public async SysTasks.Task<T> TaskEqual(object obj, T arg)
    {
        while (true)
        {
            _task.NextObject = obj;
            await _task;
            T stored = _taskResult;
            if (arg!.Equals(stored)) return stored;
        }
    }
}
