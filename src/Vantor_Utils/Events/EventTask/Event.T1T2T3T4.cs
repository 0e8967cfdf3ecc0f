using System;
using SysTasks = System.Threading.Tasks;

namespace Vantor.Utils.EventTask;

/// <summary>
/// An event with four arguments. Its typed listeners run first, before the untyped ones and before the waits;
/// <see cref="Clear"/> and <see cref="ClearOnce"/> empty the untyped chain and then the typed one.
/// </summary>
public class Event<T1, T2, T3, T4> : Event
{
    private Action<T1, T2, T3, T4>? _actions;
    private Action<T1, T2, T3, T4>? _actionsOnce;
    private (T1, T2, T3, T4) _taskResult;

    /// <summary>Adds a typed persistent listener.</summary>
    public void AddListener(Action<T1, T2, T3, T4> listener) => _actions += listener;

    /// <summary>Adds a typed listener that runs at the next raise only.</summary>
    public void AddListenerOnce(Action<T1, T2, T3, T4> listener) => _actionsOnce += listener;

    /// <summary>Removes the last occurrence of a typed persistent listener.</summary>
    public void RemoveListener(Action<T1, T2, T3, T4> listener) => _actions -= listener;

    /// <summary>Removes the last occurrence of a typed one-shot listener.</summary>
    public void RemoveListenerOnce(Action<T1, T2, T3, T4> listener) => _actionsOnce -= listener;

    /// <summary>Adds a typed persistent listener.</summary>
    public static Event<T1, T2, T3, T4> operator +(Event<T1, T2, T3, T4> eventBase, Action<T1, T2, T3, T4> action)
    {
        eventBase.AddListener(action);
        return eventBase;
    }

    /// <summary>Removes a typed persistent listener.</summary>
    public static Event<T1, T2, T3, T4> operator -(Event<T1, T2, T3, T4> eventBase, Action<T1, T2, T3, T4> action)
    {
        eventBase.RemoveListener(action);
        return eventBase;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        base.Clear();
        _actions = null;
    }

    /// <inheritdoc />
    public override void ClearOnce()
    {
        base.ClearOnce();
        _actionsOnce = null;
    }

    /// <summary>
    /// Runs the typed listeners, then the typed one-shot listeners (read only now), stores the arguments and raises
    /// the untyped event, whose waits resume with them. A failing listener leaves the old arguments stored.
    /// </summary>
    public void Call(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        _actions?.Invoke(arg1, arg2, arg3, arg4);
        Action<T1, T2, T3, T4>? once = _actionsOnce;
        once?.Invoke(arg1, arg2, arg3, arg4);
        _actionsOnce = null;
        _taskResult = (arg1, arg2, arg3, arg4);
        _Call();
    }

    /// <summary>Completes at the next raise with its arguments.</summary>
    public new async SysTasks.Task<(T1, T2, T3, T4)> Task()
    {
        await _task;
        return _taskResult;
    }

    /// <summary>Completes at the next raise with its arguments, unless <paramref name="obj"/> cancels first.</summary>
    public new async SysTasks.Task<(T1, T2, T3, T4)> Task(object obj)
    {
        _task.NextObject = obj;
        await _task;
        return _taskResult;
    }

    /// <summary>
    /// Completes at the first raise whose arguments equal <paramref name="args"/> at every position flagged in
    /// <paramref name="check"/> (by the expected value's own equality test); unflagged positions are not compared.
    /// </summary>
    public async SysTasks.Task<(T1, T2, T3, T4)> TaskEqual((T1, T2, T3, T4) args, (bool, bool, bool, bool) check)
    {
        while (true)
        {
            await _task;
            (T1, T2, T3, T4) stored = _taskResult;
            if (Matches(args, check, stored)) return stored;
        }
    }

    /// <summary>The same as <see cref="TaskEqual((T1, T2, T3, T4), (bool, bool, bool, bool))"/>, filed under <paramref name="obj"/> for every raise it waits for.</summary>
    public async SysTasks.Task<(T1, T2, T3, T4)> TaskEqual(object obj, (T1, T2, T3, T4) args, (bool, bool, bool, bool) check)
    {
        while (true)
        {
            _task.NextObject = obj;
            await _task;
            (T1, T2, T3, T4) stored = _taskResult;
            if (Matches(args, check, stored)) return stored;
        }
    }

    private static bool Matches((T1, T2, T3, T4) args, (bool, bool, bool, bool) check, (T1, T2, T3, T4) stored) =>
        Same(check.Item1, args.Item1, stored.Item1) &&
        Same(check.Item2, args.Item2, stored.Item2) &&
        Same(check.Item3, args.Item3, stored.Item3) &&
        Same(check.Item4, args.Item4, stored.Item4);

    private static bool Same<TValue>(bool check, TValue expected, TValue stored) => !check || expected!.Equals(stored);
}
