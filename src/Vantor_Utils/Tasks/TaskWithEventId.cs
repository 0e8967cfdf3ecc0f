using System;
namespace Vantor.Utils.Task;

/// <summary>A task that completes when its id is completed with <see cref="Task.CompleteEventId"/>.</summary>
public class TaskWithEventId : Task
{
    // Every pending instance, in creation order; an instance leaves when its id completes.
    private static Action<int>? _listener;

    private readonly int _id;

    /// <summary>A pending task for <paramref name="id"/>.</summary>
    public TaskWithEventId(int id)
    {
        _id = id;
        _listener += CompleteId;
    }

    /// <summary>Completes this task when <paramref name="id"/> is its own; otherwise does nothing.</summary>
    public void CompleteId(int id)
    {
        if (id != _id) return;
        _listener -= CompleteId;
        Complete();
    }

    // Runs the chain as it stands now: instances created by a resumed continuation wait for the next completion.
    internal static void CompleteAll(int id) => _listener?.Invoke(id);
}
