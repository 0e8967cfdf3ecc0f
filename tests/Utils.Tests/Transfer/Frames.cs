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
    /// <remarks>
    /// With <paramref name="clockLimit"/> the clock stops there and later frames take no time, so that work finishing
    /// in real time after a time-out cannot let the manual clock run on meanwhile.
    /// </remarks>
    public static int Until(EngineFixture engine, Func<bool> done, double seconds = 1.0 / 60, bool moveTimer = true,
        int maxFrames = 100_000, double clockLimit = double.PositiveInfinity)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            Assert.True(watch.Elapsed < Limit && frames < maxFrames, $"not done after {frames} frames");
            double step = engine.Host.Time.RealtimeSinceStartup + seconds <= clockLimit ? seconds : 0;
            // Wall-clock time goes on even where the frame clock is held, so the timer keeps moving.
            if (moveTimer && seconds > 0) engine.AdvanceTimerOffThread(TimeSpan.FromSeconds(seconds));
            engine.Step(step);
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
