using System.Runtime.CompilerServices;
using Platform.Engine.Routines;
using SysTasks = System.Threading.Tasks;

namespace Vantor.Utils.Task;

/// <summary>Awaiting engine operations.</summary>
public static class TaskStatic
{
    /// <summary>Makes <paramref name="asyncOp"/> awaitable: the await yields it once its completed event has fired.</summary>
    public static TaskAwaiter<T> GetAwaiter<T>(this T asyncOp) where T : EngineOperation => Completion(asyncOp).GetAwaiter();

    /// <summary>A task whose result is <paramref name="asyncOp"/>, complete when its completed event fires.</summary>
    public static async SysTasks.Task<T> ToTask<T>(this T asyncOp) where T : EngineOperation => await Completion(asyncOp);

    private static SysTasks.Task<T> Completion<T>(T asyncOp) where T : EngineOperation
    {
        var source = new SysTasks.TaskCompletionSource<T>();
        asyncOp.Completed += _ => source.TrySetResult(asyncOp);
        return source.Task;
    }
}
