using System;
using System.Globalization;

namespace Pelko;

/// <summary>The statistics of one CDN route over its last 30 samples, and their summary text.</summary>
public class CdnDiagnosticStats
{
    /// <summary>Samples held in the ring.</summary>
    public const int Capacity = 30;
    /// <summary>The summary before any sample.</summary>
    public const string NoSamplesText = "暂无样本";

    private readonly double[] samples = new double[Capacity];
    private int count;
    private int next;
    private string? lastError;

    /// <summary>The route's summary: four lines, or "暂无样本".</summary>
    public string Text { get; private set; } = NoSamplesText;

    /// <summary>Adds one sample (milliseconds below 0: the request was never sent) and rebuilds the summary.</summary>
    public void Add(double milliseconds, string status, bool success)
    {
        samples[next] = success ? milliseconds : -1;
        next = (next + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);

        int successes = 0;
        double sum = 0, max = 0;
        for (int i = 0; i < count; i++)
        {
            double s = samples[i];
            if (s < 0) continue;
            successes++;
            sum += s;
            if (s > max) max = s;
        }
        if (!success) lastError = status;

        CultureInfo culture = CultureInfo.CurrentCulture;
        string time = milliseconds < 0 ? "无耗时（未发出）" : string.Format(culture, "{0:F0}ms", milliseconds);
        string successText = successes == 0 ? "—" : string.Format(culture, "{0:F0}/{1:F0}ms", sum / successes, max);
        int failures = count - successes;
        Text = string.Format(culture,
            "本次请求耗时 {0} · {1} · {2}\n成功平均/最大 {3}\n失败率 {4}/{5} ({6:P0})\n最近错误 {7}",
            time, success ? "成功" : "失败", status, successText, failures, count, (double)failures / count, lastError ?? "无");
    }

    /// <summary>Forgets every sample and the last error.</summary>
    public void Clear()
    {
        count = 0;
        next = 0;
        lastError = null;
        Text = NoSamplesText;
    }
}
