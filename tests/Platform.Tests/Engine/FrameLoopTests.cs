/*
 * Runs the frame loop against a scripted backend and checks which end stops it, after how many
 * frames, and that each frame run was also ended on the backend. Wall-clock time is a manual clock
 * that the backend moves by one second per frame, so the time limit is tested without waiting. A
 * second test runs the headless backend, which has no picture to save.
 */
using Platform.Engine.Input;
using Platform.Engine.Logging;
using Platform.Engine.Loop;
using Platform.Engine.Timing;

namespace Platform.Tests.Engine;

public sealed class FrameLoopTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A backend whose window closes after a number of frames, and whose frames take wall-clock time.</summary>
    private sealed class ScriptedBackend : IFrameBackend
    {
        public int CloseAfter = int.MaxValue;
        public ManualClock? Wall;
        public int Begun, Ended;
        /// <summary>
        /// False means the window has closed. With CloseAfter 4 the calls that find Begun at 0 to 3
        /// succeed and the fifth fails, so four frames run.
        /// </summary>
        public bool BeginFrame(InputState input) => Begun++ < CloseAfter;
        public void EndFrame(Platform.Engine.EngineHost host) { Ended++; Wall?.Advance(1); }
        public bool SaveScreenshot(Platform.Engine.EngineHost host, string path) => false;
        public void Dispose() { }
    }

    [Theory]
    [InlineData("frame limit", FrameLoopOutcome.FramesDone, 5)]
    [InlineData("stop condition", FrameLoopOutcome.Stopped, 3)]
    [InlineData("quit", FrameLoopOutcome.Quit, 2)]
    [InlineData("window closed", FrameLoopOutcome.Closed, 4)]
    [InlineData("time limit", FrameLoopOutcome.TimedOut, 10)]
    public void The_loop_ends_at_the_first_end_met(string end, FrameLoopOutcome expected, int expectedFrames)
    {
        var wall = new ManualClock();
        var backend = new ScriptedBackend { Wall = wall };
        // The limit of 100 lies well above every other expected count, so that the end under test
        // comes first.
        var loop = new FrameLoop(_f.Host, backend) { MaxFrames = end == "frame limit" ? 5 : 100, WallClock = wall };
        switch (end)
        {
            case "stop condition": loop.StopWhen = () => _f.Host.Time.FrameCount == 3; break;
            // Quit is called from inside the second frame's end event, and that frame must still
            // be completed and shown before the loop stops.
            case "quit": _f.Host.FrameEnded += () => { if (_f.Host.Time.FrameCount == 2) _f.Host.Quit(); }; break;
            case "window closed": backend.CloseAfter = 4; break;
            // The wall clock reads 9 after nine frames, still under the limit, and 10 after the
            // tenth, so ten frames run. The half second keeps the limit from falling exactly on a
            // frame.
            case "time limit": loop.Timeout = TimeSpan.FromSeconds(9.5); break;
        }
        Assert.Equal(expected, loop.Run());
        Assert.Equal(expectedFrames, loop.FramesRun);
        Assert.Equal(expectedFrames, _f.Host.Time.FrameCount);
        Assert.Equal(expectedFrames, backend.Ended); // every frame run was shown
    }

    [Fact]
    public void The_headless_backend_runs_frames_and_explains_that_it_has_no_screenshot()
    {
        using var backend = new HeadlessBackend();
        var loop = new FrameLoop(_f.Host, backend) { MaxFrames = 3 };
        Assert.Equal(FrameLoopOutcome.FramesDone, loop.Run());
        Assert.False(backend.SaveScreenshot(_f.Host, "shot.png"));
        Assert.Contains(_f.Host.Log.Messages(LogLevel.Warning), m => m.Contains("headless"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessBackend(-1));
    }
}
