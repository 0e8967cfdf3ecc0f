using System;
using Platform.Engine.Logging;
using SystemTask = System.Threading.Tasks.Task;

namespace Pelko;

/// <summary>
/// The pattern the three hot-update stages share: one shared request per stage class, redelivery of a finished
/// one, and a detached body that always ends its request.
/// </summary>
internal static class StageRequests
{
    /// <summary>
    /// The shared request in <paramref name="shared"/>: created, sent and given <paramref name="completed"/> when
    /// there is none; a finished one has its completion delivered again at the next scheduler tick.
    /// </summary>
    public static T InitializeAsync<T>(ref T? shared, Func<T> create, Action<Request>? completed) where T : Request
    {
        if (shared == null)
        {
            shared = create();
            shared.SendRequest();
            shared.Completed = completed;
        }
        if (shared.status == Request.Status.Complete)
        {
            T finished = shared;
            ActionRequest.CallAsync(finished.Complete);
        }
        return shared;
    }

    /// <summary>
    /// Runs a stage body detached from the caller. The launcher waits for every stage to complete before it
    /// retries, so a body that throws must still end its request: it ends Failed with the exception's message,
    /// marked as a storage failure when the stage counts the exception as one.
    /// </summary>
    public static void RunDetached(StageRequest request, Func<SystemTask> body) => _ = RunGuardedAsync(request, body);

    private static async SystemTask RunGuardedAsync(StageRequest request, Func<SystemTask> body)
    {
        try
        {
            await body();
        }
        catch (Exception e)
        {
            // The request's outcome line carries the message at every failure; the trace is written once.
            bool unfinished = request.status != Request.Status.Complete;
            if (!ExceptionLog.WriteOnce(e) && !unfinished) Log.Error(e.GetType().Name + ": " + e.Message);
            if (!unfinished) return;
            request.FailedOnStorage = request.IsStorageFault(e);
            request.SetResult(Request.Result.Failed, e.Message);
        }
    }
}
