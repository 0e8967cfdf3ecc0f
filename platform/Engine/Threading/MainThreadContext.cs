using System.Collections.Concurrent;
using Platform.Engine.Logging;

namespace Platform.Engine.Threading;

/// <summary>
/// The main thread's synchronisation context. Work posted from any thread waits in a queue that the frame loop
/// drains once per frame on the main thread; an exception from posted work is logged, never lost.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _frameStart = new();
    private readonly EngineLog _log;

    internal MainThreadContext(EngineLog log, int mainThreadId)
    {
        _log = log;
        MainThreadId = mainThreadId;
    }

    /// <summary>Managed id of the thread that runs frames.</summary>
    public int MainThreadId { get; }

    /// <summary>Whether the calling thread is the main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Work waiting for the next drain or the next frame's start.</summary>
    public int Pending => _queue.Count + _frameStart.Count;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>Runs <paramref name="action"/> on the main thread at the next drain.</summary>
    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread at the start of the next frame, before any script or loop
    /// item: engine-side results (a finished web request) that the frame's scripts should see when they poll.
    /// </summary>
    public void PostAtFrameStart(Action action) => _frameStart.Enqueue((static s => ((Action)s!)(), action));

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        // Blocking a worker until the main thread has run the work is what Send means; the main thread itself never waits here.
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the work queued before this call. Work posted while draining waits for the next frame,
    /// so a continuation that reposts itself cannot hold the frame forever.
    /// </summary>
    public int Drain() => Drain(_queue);

    /// <summary>Runs the frame-start work queued before this call (see <see cref="PostAtFrameStart"/>).</summary>
    public int DrainFrameStart() => Drain(_frameStart);

    private int Drain(ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue)
    {
        int count = queue.Count, ran = 0;
        SynchronizationContext? previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (ran < count && queue.TryDequeue(out var item))
            {
                ran++;
                try { item.Callback(item.State); }
                catch (Exception e) { _log.Error("Unhandled exception in main-thread work: " + e); }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        return ran;
    }
}
