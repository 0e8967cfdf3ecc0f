using System;
namespace Vantor.Utils.Task;

/// <summary>A task hooked into a callback chain that the caller owns; every run of the chain completes it again.</summary>
public class TaskWithRefAction : Task
{
    /// <summary>Appends this task's completion to the caller's <paramref name="listener"/>.</summary>
    public TaskWithRefAction(ref Action? listener) => listener += Complete;

    /// <summary>Takes this task's completion out of the caller's <paramref name="listener"/>.</summary>
    public void RemoveListener(ref Action? listener) => listener -= Complete;
}
