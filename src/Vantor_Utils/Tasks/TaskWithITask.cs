using System;
namespace Vantor.Utils.Task;

/// <summary>A task completed through a completion source that the game implements.</summary>
public class TaskWithITask : Task
{
    /// <summary>A completion source: it calls the hooked callback when its work is done.</summary>
    public interface ITask
    {
        /// <summary>Hooks <paramref name="continuation"/>, to be called when the work is done.</summary>
        void TaskAddListener(Action continuation);

        /// <summary>Unhooks a callback equal to the one hooked.</summary>
        void TaskRemoveListener(Action continuation);
    }

    private readonly ITask _listener;

    /// <summary>Hooks a new task to <paramref name="listener"/>; a source that calls back at once completes it here.</summary>
    public TaskWithITask(ITask listener)
    {
        _listener = listener;
        listener.TaskAddListener(Complete);
    }

    /// <summary>Completes the task, then unhooks it from its source.</summary>
    public override void Complete()
    {
        base.Complete();
        _listener.TaskRemoveListener(Complete);
    }
}
