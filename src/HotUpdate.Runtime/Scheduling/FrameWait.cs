using System;
using Platform.Engine;
using Platform.Engine.Loop;
using SystemTask = System.Threading.Tasks.Task;
using TaskCreationOptions = System.Threading.Tasks.TaskCreationOptions;

namespace Pelko;

/// <summary>A wait tested once per frame at the update timing; the awaiting code resumes on the main thread.</summary>
internal sealed class FrameWait : IFrameLoopItem
{
    private readonly Func<bool> _done;
    private readonly System.Threading.Tasks.TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private FrameWait(Func<bool> done) => _done = done;

    /// <summary>A task that ends at the first check at which <paramref name="done"/> answers true.</summary>
    public static SystemTask Until(Func<bool> done)
    {
        var wait = new FrameWait(done);
        EngineHost.Current.AddLoopItem(FrameTiming.Update, wait);
        return wait._completion.Task;
    }

    public bool Step()
    {
        bool done;
        try
        {
            done = _done();
        }
        catch (Exception e)
        {
            _completion.TrySetException(e);
            return false;
        }
        if (!done) return true;
        _completion.TrySetResult();
        return false;
    }
}
