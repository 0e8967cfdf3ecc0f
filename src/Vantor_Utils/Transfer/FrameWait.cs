using Platform.Engine;
using Platform.Engine.Loop;
using SysTask = System.Threading.Tasks.Task;
using SysTcs = System.Threading.Tasks.TaskCompletionSource;

namespace Vantor.Utils;

/// <summary>A wait of one frame for task code: completes in the next frame's update.</summary>
internal static class FrameWait
{
    public static SysTask NextFrame()
    {
        var done = new SysTcs();
        EngineHost.Current.AddLoopItem(FrameTiming.Update, new Once(done));
        return done.Task;
    }

    private sealed class Once(SysTcs done) : IFrameLoopItem
    {
        public bool Step()
        {
            done.TrySetResult();
            return false;
        }
    }
}
