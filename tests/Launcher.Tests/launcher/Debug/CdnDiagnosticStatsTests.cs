/*
 * Checks the text that sums up a route's samples: the last request, the mean and maximum time of
 * the successes, the failure rate and the last error. Add takes the milliseconds, a status text
 * and a success flag, and Text is then compared. The constructor sets the culture to en-US and
 * Dispose puts the old one back, so number formats do not depend on the machine.
 */
using System.Globalization;
using Pelko;

namespace Launcher.Tests.launcher.Debug;

public sealed class CdnDiagnosticStatsTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so this holds the culture from before the
    /// change.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public CdnDiagnosticStatsTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    [Fact]
    public void A_success_then_a_failure_show_time_status_mean_max_failure_rate_and_last_error()
    {
        var stats = new CdnDiagnosticStats();
        Assert.Equal("暂无样本", stats.Text);

        // 120.4 is shown as 120, in whole milliseconds.
        stats.Add(120.4, "HTTP 200", true);
        Assert.Equal("本次请求耗时 120ms · 成功 · HTTP 200\n成功平均/最大 120/120ms\n失败率 0/1 (0%)\n最近错误 无", stats.Text);

        stats.Add(35, "HTTP 404", false);
        Assert.Equal("本次请求耗时 35ms · 失败 · HTTP 404\n成功平均/最大 120/120ms\n失败率 1/2 (50%)\n最近错误 HTTP 404", stats.Text);

        // A negative time marks a request that was never sent. It is shown in words, not as a
        // number.
        stats.Add(-1, "bad url", false);
        Assert.StartsWith("本次请求耗时 无耗时（未发出） · 失败 · bad url\n", stats.Text);
    }

    [Fact]
    public void Only_failures_show_a_dash_and_a_full_failure_rate()
    {
        var stats = new CdnDiagnosticStats();
        stats.Add(2000, "超时", false);
        stats.Add(10, "HTTP 500", false);
        // The times cover successes only, so without one there is no mean and a dash stands in.
        Assert.Equal("本次请求耗时 10ms · 失败 · HTTP 500\n成功平均/最大 —\n失败率 2/2 (100%)\n最近错误 HTTP 500", stats.Text);
    }

    [Fact]
    public void The_31st_sample_overwrites_the_first_and_the_count_stays_30()
    {
        var stats = new CdnDiagnosticStats();
        stats.Add(1000, "HTTP 200", true);
        for (int i = 0; i < 29; i++) stats.Add(10, "HTTP 200", true);
        // (1000 + 29 * 10) / 30 = 43.
        Assert.Contains("成功平均/最大 43/1000ms", stats.Text);
        // This pushes the 1000 out of the 30 kept samples. The maximum must fall with it, so it
        // cannot be a running record.
        stats.Add(10, "HTTP 200", true);
        Assert.Contains("成功平均/最大 10/10ms", stats.Text);
        Assert.Contains("失败率 0/30 (0%)", stats.Text);
    }

    [Fact]
    public void Clear_starts_a_fresh_statistic()
    {
        var stats = new CdnDiagnosticStats();
        stats.Add(5, "HTTP 503", false);
        stats.Clear();
        Assert.Equal("暂无样本", stats.Text);
        stats.Add(20, "HTTP 200", true);
        // The 503 from before Clear is gone from both the failure rate and the last error.
        Assert.Equal("本次请求耗时 20ms · 成功 · HTTP 200\n成功平均/最大 20/20ms\n失败率 0/1 (0%)\n最近错误 无", stats.Text);
    }
}
