/*
 * Checks that successive Next calls double the wait from 1 to 16 seconds, then stay at 30 because
 * 32 would exceed the limit.
 */
namespace Launcher.Tests.Source;

public sealed class RetryBackoffTests
{
    [Fact]
    public void The_waits_start_at_one_second_and_double_up_to_thirty_seconds_where_they_stay()
    {
        var backoff = new RetryBackoff();
        double[] waits = Enumerable.Range(0, 8).Select(_ => backoff.Next().TotalSeconds).ToArray();
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 30, 30, 30 }, waits);
    }
}
