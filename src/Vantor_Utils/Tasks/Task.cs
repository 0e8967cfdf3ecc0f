using System;
using System.Runtime.CompilerServices;
using SysTask = System.Threading.Tasks.Task;

namespace Vantor.Utils.Task;

/// <summary>
/// An awaitable that the game completes by calling <see cref="Complete"/>; awaiting it yields the task itself.
/// Once complete it stays complete, and every later await goes straight on.
/// </summary>
public class Task : INotifyCompletion
{
    /// <summary>The continuations of the code awaiting this task, or null.</summary>
    protected Action? _continuation;

    private bool _complete;

    /// <summary>A pending task.</summary>
    public Task() { }

    /// <summary>
    /// Whether <see cref="Complete"/> has run. Reporting it lets an await on a complete task continue in place
    /// instead of registering and being resumed from inside <see cref="OnCompleted"/>: a long chain of such awaits
    /// would otherwise nest one call inside the next and grow the stack without bound.
    /// </summary>
    public bool IsCompleted => _complete;

    /// <summary>The task is its own awaiter.</summary>
    public Task GetAwaiter() => this;

    /// <summary>What an await yields: the task itself.</summary>
    public Task GetResult() => this;

    /// <summary>
    /// Registers the awaiting code's continuation; on a task that is already complete it resumes at once.
    /// A second awaiter of a pending task is kept beside the first, and both resume, in order.
    /// </summary>
    public virtual void OnCompleted(Action continuation)
    {
        bool complete = _complete;
        _continuation += continuation;
        if (complete) Complete();
    }

    /// <summary>
    /// Completes the task and resumes the continuations stored so far. Calling it again resumes only what was
    /// stored since. The task is marked complete before the continuations run, so one that awaits this same task
    /// again goes straight on rather than being stored and dropped.
    /// </summary>
    public virtual void Complete()
    {
        Action? continuation = _continuation;
        _continuation = null;
        _complete = true;
        continuation?.Invoke();
    }

    /// <summary>Completes after <paramref name="milliseconds"/> ms of wall-clock time (0: at once, -1: never).</summary>
    public static SysTask Delay(int milliseconds) => TaskHost.Delay(milliseconds);

    /// <summary>The same wall-clock delay as <see cref="Delay"/>.</summary>
    public static SysTask DelayReal(int milliseconds) => TaskHost.DelayReal(milliseconds);

    /// <summary>A task completed by the next <see cref="CompleteEventId"/> of <paramref name="id"/>.</summary>
    public static TaskWithEventId AwaitEventId(int id) => new(id);

    /// <summary>Completes every pending <see cref="TaskWithEventId"/> of <paramref name="id"/>, oldest first.</summary>
    public static void CompleteEventId(int id) => TaskWithEventId.CompleteAll(id);

    /// <summary>A task completed when <paramref name="task"/> calls back.</summary>
    public static TaskWithITask AwaitITask(TaskWithITask.ITask task) => new(task);

    /// <summary>A task completed whenever the caller's chain <paramref name="listener"/> runs.</summary>
    public static TaskWithRefAction AwaitRefListener(ref Action? listener) => new(ref listener);
}
