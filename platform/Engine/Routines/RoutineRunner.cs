using System.Collections;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Platform.Engine.Timing;

namespace Platform.Engine.Routines;

/// <summary>
/// Advances every running routine once per frame. A routine's yielded value decides what it waits on:
/// null or an unknown value, the next frame; an <see cref="IEnumerator"/>, a nested routine run in place;
/// a <see cref="Routine"/>, that routine's end; an <see cref="IRoutineWait"/>, until it stops waiting;
/// an <see cref="IAsyncOperation"/> or a <see cref="System.Threading.Tasks.Task"/>, until it is done.
/// An exception from a routine is logged and stops that routine.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();
    private readonly FrameTime _time;
    private readonly EngineLog _log;

    internal RoutineRunner(FrameTime time, EngineLog log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>Routines still running.</summary>
    public int Count => _running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body, string? methodName)
    {
        var routine = new Routine(owner, body, methodName);
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    internal void AdvanceAll()
    {
        if (_running.Count == 0) return;
        // Routines started during this pass already ran their first step; they advance from the next frame.
        // Only this pass removes from the list, and new routines go to its end, so walking the first `count`
        // entries by index is safe and spares a copy of the list every frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine routine = _running[i];
            if (!routine.IsRunning) continue;
            if (IsWaiting(routine)) continue;
            Step(routine);
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.WasStopped = true;
        Finish(routine);
    }

    internal void StopByName(Behaviour owner, string methodName)
    {
        foreach (var r in _running.ToArray())
            if (r.Owner == owner && r.MethodName == methodName) Stop(r);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _running.ToArray())
            if (r.Owner == owner) Stop(r);
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _running.ToArray())
            if (r.Owner.Owner == obj) Stop(r);
    }

    private bool IsWaiting(Routine routine)
    {
        switch (routine.Waiting)
        {
            case null:
                return false;
            case Routine other when other.IsRunning:
                return true;
            case IRoutineWait wait when wait.KeepWaiting(_time):
                return true;
            case IAsyncOperation op when !op.IsDone:
                return true;
            case System.Threading.Tasks.Task task when !task.IsCompleted:
                return true;
            default:
                routine.Waiting = null;
                return false;
        }
    }

    private void Step(Routine routine)
    {
        while (routine.IsRunning)
        {
            IEnumerator top = routine.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _log.Error($"Routine {routine.MethodName ?? top.GetType().Name} on \"{SafeName(routine)}\" failed: {e}");
                routine.WasStopped = true;
                Finish(routine);
                return;
            }
            if (!routine.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                routine.Stack.Pop();
                (top as IDisposable)?.Dispose();
                if (routine.Stack.Count == 0)
                {
                    routine.IsRunning = false;
                    return;
                }
                continue; // the enclosing routine resumes in the same frame
            }
            object? yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    routine.Stack.Push(nested);
                    continue;
                case IRoutineWait wait:
                    wait.Begin(_time);
                    routine.Waiting = wait;
                    return;
                case Routine or IAsyncOperation or System.Threading.Tasks.Task:
                    routine.Waiting = yielded;
                    if (IsWaiting(routine)) return;
                    continue; // already finished: go on in this frame
                default:
                    routine.Waiting = null;
                    return; // null or anything else: the next frame
            }
        }
    }

    private void Finish(Routine routine)
    {
        routine.IsRunning = false;
        routine.Waiting = null;
        while (routine.Stack.Count > 0)
        {
            IEnumerator e = routine.Stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { _log.Error($"Routine cleanup failed: {ex}"); }
        }
    }

    private static string SafeName(Routine r) => EngineObject.IsAlive(r.Owner) ? r.Owner.Owner.Name : "(destroyed)";
}
