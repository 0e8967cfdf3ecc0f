using Platform.Web;

namespace Platform.Tests.Web;

public sealed class LowSpeedWindowTests
{
    /// <summary>
    /// A transfer fed to a window of 1024 bytes in 15 s every 0.1 s for a minute: bursts of <paramref name="burst"/>
    /// bytes every <paramref name="every"/> seconds from <paramref name="first"/> on. The window must answer
    /// "stalled" first at <paramref name="stalledAt"/> (-1: never), exactly when some 15 s held fewer than 1024 bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0, 15)]         // nothing ever arrives: the wait from the start counts
    [InlineData(1023, 100, 1, 15)]      // one byte short of the rule in the first window
    [InlineData(1024, 100, 1, 16)]      // enough for the first window; the one after the burst is empty
    [InlineData(5000, 14, 1, -1)]       // every window holds a burst
    [InlineData(5000, 16, 1, 16)]       // the 15 s after the first burst hold nothing
    [InlineData(7, 0.1, 0.1, -1)]       // 70 bytes a second: 1050 in every window
    [InlineData(6, 0.1, 0.1, 15)]       // 60 bytes a second: 900 in the first window
    [InlineData(1 << 20, 0.1, 0.1, -1)] // fast for a minute
    public void A_window_fires_first_when_some_window_held_too_few_bytes(int burst, double every, double first, double stalledAt)
    {
        var window = new LowSpeedWindow(1024, 15, start: 0);
        double? stalled = null;
        for (int tenth = 0; tenth <= 600 && stalled == null; tenth++)
        {
            double now = tenth / 10.0;
            long bursts = now + 1e-9 < first ? 0 : (long)Math.Floor((now - first) / every + 1e-9) + 1;
            if (window.Stalled(now, bursts * burst)) stalled = now;
        }
        Assert.Equal(stalledAt < 0 ? null : stalledAt, stalled);
    }

    [Fact]
    public void The_time_it_would_stall_moves_on_with_every_byte_and_never_back()
    {
        var window = new LowSpeedWindow(100, 10, start: 5);
        Assert.Equal(15, window.Record(5, 0));
        Assert.Equal(15, window.Record(8, 99));
        Assert.Equal(18, window.Record(9, 100)); // from 8 on, fewer than 100 have moved
        Assert.Equal(18, window.Record(12, 150));
        Assert.Equal(22, window.Record(12, 250));
    }
}
