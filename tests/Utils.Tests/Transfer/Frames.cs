using System.Diagnostics;
using System.Threading;

namespace Utils.Tests.Transfer;

/// <summary>Runs frames until real network work has come back through the frame loop (bounded in frames and time).</summary>
internal static class Frames
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Steps frames of <paramref name="seconds"/> until <paramref name="done"/> holds; before each frame the library's
    /// timer moves by the same amount off the main thread, as the system timer would. Returns the frames run.
    /// </summary>
    public static int Until(EngineFixture engine, Func<bool> done, double seconds = 1.0 / 60, bool moveTimer = true, int maxFrames = 20000)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            Assert.True(watch.Elapsed < Limit && frames < maxFrames, $"not done after {frames} frames");
            if (moveTimer) engine.AdvanceTimerOffThread(TimeSpan.FromSeconds(seconds));
            engine.Step(seconds);
            frames++;
            Thread.Yield();
        }
        return frames;
    }

    /// <summary>The result of a task that has completed.</summary>
    public static T Result<T>(System.Threading.Tasks.Task<T> task)
    {
        Assert.True(task.IsCompleted);
        return task.Result;
    }
}
