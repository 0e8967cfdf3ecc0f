using Platform.Engine.Loop;

namespace Platform.Tasks;

/// <summary>
/// One pending await of the frame loop: tested once per frame at its timing, it completes its task when the test
/// passes, faults it when the test throws, and cancels it when the caller's token fires.
/// </summary>
internal sealed class FrameWait : IFrameLoopItem
{
    private readonly Func<bool> _isDone;
    private readonly TaskCompletionSource _completion = new();
    private readonly CancellationToken _token;
    private CancellationTokenRegistration _registration;

    private FrameWait(Func<bool> isDone, CancellationToken token)
    {
        _isDone = isDone;
        _token = token;
    }

    /// <summary>Registers a wait at <paramref name="timing"/> of the current host and returns its task.</summary>
    public static Task Start(FrameTiming timing, Func<bool> isDone, CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var wait = new FrameWait(isDone, token);
        FrameTasks.Host.AddLoopItem(timing, wait);
        if (token.CanBeCanceled)
            wait._registration = token.Register(static s => ((FrameWait)s!).Cancel(), wait);
        return wait._completion.Task;
    }

    public bool Step()
    {
        if (_completion.Task.IsCompleted) return false; // cancelled meanwhile: leave the loop
        bool done;
        try
        {
            done = _isDone();
        }
        catch (Exception e)
        {
            _registration.Dispose();
            _completion.TrySetException(e);
            return false;
        }
        if (!done) return true;
        _registration.Dispose();
        _completion.TrySetResult();
        return false;
    }

    private void Cancel() => _completion.TrySetCanceled(_token);
}
