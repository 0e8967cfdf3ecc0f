/*
 * Drives the engine's frame times with a manual clock: the tests advance the fixture's clock or
 * step its host, then compare the host's time object and the static GameTime with hand-worked
 * sums. Scaled values follow the time scale and unscaled ones ignore it, while real time moves on
 * even between frames. xUnit builds a new instance, and so a new fixture, for each test case.
 */
using Platform.Engine.Timing;

namespace Platform.Tests.Engine;

public sealed class ClockTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Scaled_clocks_follow_the_time_scale_and_unscaled_ones_do_not(float scale)
    {
        _f.Step(0.25);
        GameTime.TimeScale = scale;
        // The first step ran before the scale changed, so scaled time is 0.25 plus two steps of
        // 0.5 times the scale: 2.25 at scale 2, 0.25 at scale 0.
        _f.Step(0.5);
        _f.Step(0.5);
        var t = _f.Host.Time;
        Assert.Equal(0.5f * scale, t.DeltaTime);
        Assert.Equal(0.5f, t.UnscaledDeltaTime);
        Assert.Equal(0.25 + 1.0 * scale, t.Time, 12);
        Assert.Equal(1.25, t.UnscaledTime, 12);
        Assert.Equal(1.25, t.RealtimeSinceStartup, 12);
        Assert.Equal(3, t.FrameCount);
        Assert.Equal((t.DeltaTime, t.UnscaledDeltaTime, t.Time, t.FrameCount),
            (GameTime.DeltaTime, GameTime.UnscaledDeltaTime, GameTime.Time, GameTime.FrameCount));
    }

    [Fact]
    public void Real_time_is_read_live_in_double_precision_while_frame_times_hold_for_the_frame()
    {
        _f.Clock.Advance(1_000_000);
        _f.Step(0.0001);
        Assert.Equal(1_000_000.0001, GameTime.RealtimeSinceStartup, 9); // a float would round this to 1000000
        // No frame runs here, so real time gains 2 seconds while UnscaledTime keeps the value its
        // frame took.
        _f.Clock.Advance(2);
        Assert.Equal(1_000_002.0001, GameTime.RealtimeSinceStartup, 9);
        Assert.Equal(1_000_000.0001, GameTime.UnscaledTime, 9);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_or_undefined_time_scale_is_refused(float scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.TimeScale = scale);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void The_manual_clock_never_goes_back()
    {
        var clock = new ManualClock(5);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-0.1));
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Seek(4.9));
        clock.Seek(7.5);
        Assert.Equal(7.5, clock.Now);
    }
}
