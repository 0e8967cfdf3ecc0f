using System.Threading.Tasks;

namespace Launcher.Tests;

/// <summary>Reads the outcome of a task the frames already finished (never waits).</summary>
internal static class TaskResults
{
    public static T Of<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"The task is {task.Status}.");
        return task.GetAwaiter().GetResult();
    }
}
