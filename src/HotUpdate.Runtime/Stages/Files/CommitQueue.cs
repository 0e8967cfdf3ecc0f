using System;
using System.Runtime.ExceptionServices;
using System.Threading;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// Gives checked downloads their stored names on the thread pool, one after another in the order they were
/// added, so the main thread neither waits on the file system nor holds the next download back for it. After a
/// failure the later renames are not tried: their temporary files are strays for the next run to remove.
/// </summary>
internal sealed class CommitQueue
{
    private Tasks.Task _tail = Tasks.Task.CompletedTask;
    private Exception? _failure;

    /// <summary>Raised on the pool as each queued rename ends, done, failed or skipped, with its stored path: how tests see what is still pending.</summary>
    internal static event Action<string>? Ended;

    /// <summary>Queues the rename of <paramref name="tempPath"/> to <paramref name="storedPath"/>; the task ends once it is done.</summary>
    public Tasks.Task Add(string tempPath, string storedPath)
    {
        _tail = _tail.ContinueWith(_ =>
        {
            try
            {
                if (Volatile.Read(ref _failure) == null) StoredFiles.Commit(tempPath, storedPath);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            Ended?.Invoke(storedPath);
        }, CancellationToken.None, Tasks.TaskContinuationOptions.None, Tasks.TaskScheduler.Default);
        return _tail;
    }

    /// <summary>Throws the failure of an earlier rename, if one failed.</summary>
    public void ThrowIfFailed()
    {
        if (Volatile.Read(ref _failure) is { } failure) ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>Ends once every queued rename is done, whatever became of them (a failure is the caller's to report otherwise).</summary>
    public Tasks.Task SettleAsync() => _tail;

    /// <summary>Ends once every queued rename is done; throws the first failure.</summary>
    public async Tasks.Task DrainAsync()
    {
        if (!_tail.IsCompleted) await _tail;
        ThrowIfFailed();
    }
}
