using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Threading;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Tasks;
using Platform.UI;
using Tasks = System.Threading.Tasks;

/// <summary>
/// The full-screen network retry prompt shared by every read that retries through it: it shows while some round is
/// visible, on its retry page while a round waits for the player and on its loading page otherwise. Main thread only.
/// </summary>
public static partial class NetworkRetryPanel
{
    /// <summary>The UI package and component of the prompt.</summary>
    public const string PackageName = "UI_Load";
    public const string ComponentName = "BadNetwork";

    /// <summary>The tag of the diagnostic report that an overseas retry writes.</summary>
    public const string CdnRetryLogTag = "海外登录资源下载重试";

    /// <summary>Sorting order of the prompt: above every launcher panel.</summary>
    internal const int SortingOrder = 10000;

    private static readonly HashSet<Round> s_visible = new();
    private static UIComponent? _dialog;
    private static bool _resuming;
    private static long _failureCount;

    /// <summary>The rounds that show the prompt now.</summary>
    public static IReadOnlyCollection<Round> Visible => s_visible;

    /// <summary>The prompt while it shows, else null.</summary>
    internal static UIComponent? Dialog => _dialog;

    /// <summary>Whether a retry-button action runs.</summary>
    internal static bool Resuming => _resuming;

    /// <summary>
    /// Shows the prompt on its retry page at once and ends when the retry button has done its work (the CDN
    /// re-probe included), or as cancelled when <paramref name="cancellationToken"/> fires.
    /// </summary>
    public static async Tasks.Task ShowNetworkRetryDialog(CancellationToken cancellationToken = default)
    {
        using var round = new Round();
        await round.WaitAsync(null).AttachExternalCancellation(cancellationToken);
    }

    /// <summary>Creates, updates or removes the prompt to match the visible rounds.</summary>
    private static void Refresh()
    {
        if (s_visible.Count == 0)
        {
            _dialog?.Dispose();
            _dialog = null;
            return;
        }
        _dialog ??= CreateDialog();
        bool waiting = s_visible.Any(static r => r._click != null);
        Controller? showLoading = _dialog.GetController("showLoading");
        if (showLoading != null) showLoading.SelectedIndex = waiting && !_resuming ? 0 : 1;
    }

    private static UIComponent CreateDialog()
    {
        UIComponent dialog = UIPackage.CreateObject(PackageName, ComponentName);
        SetText(dialog, "n3", "a107340");
        SetText(dialog, "n5", "a107522");
        if (dialog.GetChild("n7") is { } close) close.Visible = false;
        if (dialog.GetChild("n8") is UIComponent button)
        {
            SetText(button, "n9", "a107521");
            button.OnClick.Set(static () => ResumeAsync().Forget());
        }
        dialog.SortingOrder = SortingOrder;
        // Opaque: a tap on the prompt never reaches the launch panel beneath.
        dialog.Opaque = true;
        UIRoot.Instance.AddChild(dialog);
        dialog.MakeFullScreen();
        return dialog;
    }

    private static void SetText(UIComponent owner, string child, string key)
    {
        if (owner.GetChild(child) is not UITextField field) return;
        HotUpdateUIPanelManager.ApplyHotUpdateFont(field);
        field.Text = HotUpdateLanauage.Get(key) ?? key;
    }

    /// <summary>
    /// The retry button: releases every round that waits for the player at this moment, after probing the CDN
    /// routes again with the downloads they failed on (listed once each, in the order they first failed). Taps
    /// during a resume are ignored; rounds that begin waiting meanwhile stay for the next tap.
    /// </summary>
    internal static async Tasks.Task ResumeAsync()
    {
        if (_resuming) return;
        _resuming = true;
        var clicks = new List<Tasks.TaskCompletionSource>();
        try
        {
            var failed = new List<string>();
            double now = Now;
            foreach (Round round in s_visible.Where(static r => r._click != null).OrderBy(static r => r._failureOrder))
            {
                clicks.Add(round._click!);
                round._click = null;
                round._start = now;
                if (round._error != null && !failed.Contains(round._error)) failed.Add(round._error);
            }
            Refresh();
            if (clicks.Count > 0)
            {
                string previous = LightPreloadWebRequestHelper.StartupCdnBase;
                double start = Now;
                LightPreloadWebRequestHelper.CdnProbeResult[] results = await LightPreloadWebRequestHelper.ProbeStartupCdnsAsync(failed);
                PlatConfig.Channel channel = PlatConfig.I?.channel ?? 0;
                if ((channel & PlatConfig.Channel.Oversea) != 0)
                    LogCdnRetry(channel, previous, results, (Now - start) * 1000, failed);
            }
        }
        finally
        {
            _resuming = false;
            foreach (Tasks.TaskCompletionSource click in clicks) click.TrySetResult();
            Refresh();
        }
    }

    /// <summary>Writes the diagnostic report of an overseas retry, even while the engine's default logging is off.</summary>
    private static void LogCdnRetry(PlatConfig.Channel channel, string previousCdn, IReadOnlyList<LightPreloadWebRequestHelper.CdnProbeResult> results,
        double probeMilliseconds, IReadOnlyList<string> failedDownloads)
    {
        EngineHost host = EngineHost.Current;
        string report = CdnRetryReport(host.App.Platform.ToString(), channel.ToString(), host.App.Version, host.App.Reachability.ToString(),
            previousCdn, LightPreloadWebRequestHelper.StartupCdnBase, results, probeMilliseconds, failedDownloads);
        host.Log.WriteUnfiltered(LogLevel.Error, CdnRetryLogTag + ": " + report);
    }

    /// <summary>The text of the diagnostic report.</summary>
    internal static string CdnRetryReport(string platform, string channel, string appVersion, string reachability, string previousCdn,
        string currentCdn, IReadOnlyList<LightPreloadWebRequestHelper.CdnProbeResult> results, double probeMilliseconds,
        IReadOnlyList<string> failedDownloads)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(string.Format(c, "平台 {0} | 渠道 {1} | 包版本 {2} | 网络 {3}", platform, channel, appVersion, reachability)).Append('\n');
        text.Append("重试前 CDN ").Append(previousCdn).Append('\n');
        text.Append("本次 CDN ").Append(currentCdn).Append('\n');
        text.Append(string.Format(c, "ver.config 探测总耗时 {0:F0} ms", probeMilliseconds)).Append('\n');
        int succeeded = 0;
        foreach (LightPreloadWebRequestHelper.CdnProbeResult result in results)
        {
            if (result.Error == null) succeeded++;
            string status = result.HttpStatus > 0 ? "HTTP " + result.HttpStatus.ToString(c) : "无 HTTP 响应";
            text.Append(string.Format(c, "HEAD {0} | {1} | {2:F0} ms | {3}", result.Url, status, result.ElapsedMilliseconds, result.Error ?? "成功"))
                .Append('\n');
        }
        text.Append(string.Format(c, "探测成功 {0}/{1}", succeeded, results.Count)).Append('\n');
        text.Append(string.Format(c, "下载失败记录（去重后 {0} 条）", failedDownloads.Count)).Append('\n');
        text.Append(string.Join("\n", failedDownloads));
        return text.ToString();
    }

    /// <summary>Forgets every round and removes the prompt, as at process start.</summary>
    internal static void ResetState()
    {
        foreach (Round round in s_visible.ToArray()) round._click = null;
        s_visible.Clear();
        if (_dialog != null && !_dialog.IsDisposed) _dialog.Dispose();
        _dialog = null;
        _resuming = false;
    }

    private static double Now => EngineHost.Current.Time.RealtimeSinceStartup;
}
