using SysTasks = System.Threading.Tasks;

namespace Utils.Tests;

/// <summary>Reads the result of a task that must already have completed; it never waits.</summary>
public static class Completed
{
    public static T Result<T>(SysTasks.Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"The task is {task.Status}, not complete.");
        return task.Result;
    }
}
