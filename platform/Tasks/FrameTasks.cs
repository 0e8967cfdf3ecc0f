using Platform.Engine;
using Platform.Engine.Loop;
using Platform.Engine.Timing;

namespace Platform.Tasks;

/// <summary>
/// Awaitables driven by the frame loop of the current engine host. Every operation returns a plain
/// <see cref="Task"/> that completes on the main thread at the chosen <see cref="FrameTiming"/>; code awaiting on the
/// main thread resumes through the main-thread context. Conditions and delays are tested once per frame, the first
/// test at the next run of their timing (never inline at the call). A cancelled token ends the task as cancelled.
/// </summary>
public static class FrameTasks
{
    // Seconds of slack when comparing elapsed time with a delay, so that a delay of 0.3 s ends after three steps of
    // 0.1 s even though the clock's sums are not exact binary fractions.
    private const double TimeSlack = 1e-9;

    internal static EngineHost Host => EngineHost.Current;

    /// <summary>Waits <paramref name="milliseconds"/> of <paramref name="delayType"/> time, tested at <paramref name="timing"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The delay is negative.</exception>
    public static Task Delay(int milliseconds, DelayType delayType = DelayType.Scaled,
        FrameTiming timing = FrameTiming.Update, CancellationToken cancellationToken = default)
    {
        if (milliseconds < 0) throw new ArgumentOutOfRangeException(nameof(milliseconds), "A delay cannot be negative.");
        return DelaySeconds(milliseconds / 1000.0, delayType, timing, cancellationToken);
    }

    /// <summary>Waits <paramref name="delay"/> of <paramref name="delayType"/> time, tested at <paramref name="timing"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The delay is negative.</exception>
    public static Task Delay(TimeSpan delay, DelayType delayType = DelayType.Scaled,
        FrameTiming timing = FrameTiming.Update, CancellationToken cancellationToken = default)
    {
        if (delay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delay), "A delay cannot be negative.");
        return DelaySeconds(delay.TotalSeconds, delayType, timing, cancellationToken);
    }

    /// <summary>
    /// A wall-clock delay with the argument rules of a timer delay: 0 completes at once, -1 (infinite) never completes
    /// (only its token can end it), anything below -1 is refused. It is counted on the host's clock and tested once
    /// per frame at the update timing, so tests step it on a manual clock.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The delay is below -1.</exception>
    public static Task TimerDelay(int milliseconds, CancellationToken cancellationToken = default)
    {
        if (milliseconds < Timeout.Infinite)
            throw new ArgumentOutOfRangeException(nameof(milliseconds), "The delay must be -1 (infinite) or more.");
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        if (milliseconds == 0) return Task.CompletedTask;
        if (milliseconds == Timeout.Infinite) return FrameWait.Start(FrameTiming.Update, static () => false, cancellationToken);
        return DelaySeconds(milliseconds / 1000.0, DelayType.Realtime, FrameTiming.Update, cancellationToken);
    }

    /// <summary>Waits for <paramref name="frames"/> frames to begin (at least one), resuming at <paramref name="timing"/>.</summary>
    public static Task DelayFrames(int frames, FrameTiming timing = FrameTiming.Update, CancellationToken cancellationToken = default)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "Wait for at least one frame.");
        FrameTime time = Host.Time;
        long target = time.FrameCount + frames;
        return FrameWait.Start(timing, () => time.FrameCount >= target, cancellationToken);
    }

    /// <summary>Resumes at <paramref name="timing"/> of the next frame (never later in the current one).</summary>
    public static Task NextFrame(FrameTiming timing = FrameTiming.Update, CancellationToken cancellationToken = default)
        => DelayFrames(1, timing, cancellationToken);

    /// <summary>
    /// Resumes at the next run of <paramref name="timing"/>: later in this frame when that point is still ahead,
    /// otherwise in the next frame.
    /// </summary>
    public static Task Yield(FrameTiming timing = FrameTiming.Update, CancellationToken cancellationToken = default)
        => FrameWait.Start(timing, static () => true, cancellationToken);

    /// <summary>Ends at the first check, once per frame at <paramref name="timing"/>, at which <paramref name="condition"/> is true.</summary>
    /// <remarks>An exception from the condition faults the task.</remarks>
    public static Task WaitUntil(Func<bool> condition, FrameTiming timing = FrameTiming.Update, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return FrameWait.Start(timing, condition, cancellationToken);
    }

    /// <summary>Ends at the first check, once per frame at <paramref name="timing"/>, at which <paramref name="condition"/> is false.</summary>
    /// <remarks>An exception from the condition faults the task.</remarks>
    public static Task WaitWhile(Func<bool> condition, FrameTiming timing = FrameTiming.Update, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return FrameWait.Start(timing, () => !condition(), cancellationToken);
    }

    /// <summary>Ends when every task has ended; faults or cancels as <see cref="Task.WhenAll(Task[])"/> does.</summary>
    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);

    /// <summary>Ends when every task has ended; faults or cancels as <see cref="Task.WhenAll(IEnumerable{Task})"/> does.</summary>
    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);

    /// <summary>The results of every task, in order, once all have ended.</summary>
    public static Task<T[]> WhenAll<T>(params Task<T>[] tasks) => Task.WhenAll(tasks);

    /// <summary>The results of every task, in order, once all have ended.</summary>
    public static Task<T[]> WhenAll<T>(IEnumerable<Task<T>> tasks) => Task.WhenAll(tasks);

    /// <summary>A completion source whose task is completed by hand.</summary>
    public static TaskCompletionSource<T> CompletionSource<T>() => new();

    /// <summary>A completion source without a value whose task is completed by hand.</summary>
    public static TaskCompletionSource CompletionSource() => new();

    /// <summary>
    /// A task that ends as <paramref name="task"/> does, or as cancelled as soon as <paramref name="cancellationToken"/>
    /// fires; the original task runs on and a later failure of it is logged.
    /// </summary>
    public static Task AttachExternalCancellation(this Task task, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted || !cancellationToken.CanBeCanceled) return task;
        if (cancellationToken.IsCancellationRequested)
        {
            task.Forget();
            return Task.FromCanceled(cancellationToken);
        }
        return AttachCore(task, cancellationToken);
    }

    /// <summary>The value-returning form of <see cref="AttachExternalCancellation(Task, CancellationToken)"/>.</summary>
    public static Task<T> AttachExternalCancellation<T>(this Task<T> task, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted || !cancellationToken.CanBeCanceled) return task;
        if (cancellationToken.IsCancellationRequested)
        {
            task.Forget();
            return Task.FromCanceled<T>(cancellationToken);
        }
        return AttachCore(task, cancellationToken);
    }

    /// <summary>
    /// Lets <paramref name="task"/> run on with nobody awaiting it: a failure is written to the engine log as an error,
    /// a cancellation passes quietly.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) Report(task);
        else task.ContinueWith(static t => Report(t), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Starts an async sequence detached: nothing awaits it, its failure is logged, a cancellation is quiet.</summary>
    public static void Run(Func<Task> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        Task task;
        try { task = sequence(); }
        catch (Exception e) { task = Task.FromException(e); }
        task.Forget();
    }

    /// <summary>Registers <paramref name="step"/> to run once per frame at <paramref name="timing"/> while it answers true.</summary>
    public static void AddLoopItem(FrameTiming timing, Func<bool> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        Host.AddLoopItem(timing, new FrameLoopCallback(step));
    }

    /// <summary>Registers <paramref name="item"/> to run once per frame at <paramref name="timing"/> while its step answers true.</summary>
    public static void AddLoopItem(FrameTiming timing, IFrameLoopItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Host.AddLoopItem(timing, item);
    }

    private static Task DelaySeconds(double seconds, DelayType delayType, FrameTiming timing, CancellationToken token)
    {
        FrameTime time = Host.Time;
        Func<double> now = delayType switch
        {
            DelayType.Scaled => () => time.Time,
            DelayType.Unscaled => () => time.UnscaledTime,
            DelayType.Realtime => () => time.RealtimeSinceStartup,
            _ => throw new ArgumentOutOfRangeException(nameof(delayType)),
        };
        double start = now();
        return FrameWait.Start(timing, () => now() - start + TimeSlack >= seconds, token);
    }

    private static Task AttachCore(Task task, CancellationToken token)
    {
        var outcome = new TaskCompletionSource();
        var registration = token.Register(() =>
        {
            // Whoever loses the race leaves the original to run on; its failure must still reach the log.
            if (outcome.TrySetCanceled(token)) task.Forget();
        });
        task.ContinueWith(t =>
        {
            registration.Dispose();
            if (t.IsCanceled) outcome.TrySetCanceled();
            else if (t.IsFaulted) outcome.TrySetException(t.Exception!.InnerExceptions);
            else outcome.TrySetResult();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return outcome.Task;
    }

    private static Task<T> AttachCore<T>(Task<T> task, CancellationToken token)
    {
        var outcome = new TaskCompletionSource<T>();
        var registration = token.Register(() =>
        {
            if (outcome.TrySetCanceled(token)) task.Forget();
        });
        task.ContinueWith(t =>
        {
            registration.Dispose();
            if (t.IsCanceled) outcome.TrySetCanceled();
            else if (t.IsFaulted) outcome.TrySetException(t.Exception!.InnerExceptions);
            else outcome.TrySetResult(t.Result);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return outcome.Task;
    }

    private static void Report(Task task)
    {
        if (!task.IsFaulted) return;
        Exception error = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        if (error is OperationCanceledException) return;
        if (EngineHost.CurrentOrNull is { } host) host.Log.Exception(error);
        else Console.Error.WriteLine(error);
    }
}
