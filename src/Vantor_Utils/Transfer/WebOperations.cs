using Platform.Web;
using SysTask = System.Threading.Tasks.Task;

namespace Vantor.Utils;

/// <summary>Turns a web request's send operation into a task through its one-shot completed event.</summary>
internal static class WebOperations
{
    public static System.Threading.Tasks.Task<WebRequestOperation> ToTask(WebRequestOperation operation)
    {
        var done = new System.Threading.Tasks.TaskCompletionSource<WebRequestOperation>();
        operation.Completed += op => done.TrySetResult(op);
        return done.Task;
    }
}
