using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using Platform.Engine;
using Platform.Engine.Logging;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// The app version check: reads the remote version table, takes the first entry of this build's channel and
/// decides whether the installed app may run, must be replaced from the store, or may be replaced.
/// </summary>
public static class HotUpdateCheckVersion
{
    /// <summary>The verdict.</summary>
    public enum VersionCheckType { None = 0, Run = 1, StopVersion = 2, SkpVersion = 3 }

    /// <summary>Distribution channel numbers.</summary>
    public enum PelkoChannel { Android = 1, iOS = 2, WX = 3, TapTap = 10, HaoYou = 11, Android4399 = 17, Test = 25 }

    /// <summary>The table as last read; null until the first read ends.</summary>
    public static List<AppVersionItem>? appVersionList;
    /// <summary>Optional continuation, invoked by the Run verdict and handed on by the Skip verdict.</summary>
    public static Action? AfterCheckVersion;
    /// <summary>Optional hook of the Stop verdict.</summary>
    public static Action<string?>? ShowStopVersion;
    /// <summary>Optional hook of the Skip verdict.</summary>
    public static Action<string?, Action?>? ShowSkpVersion;
    /// <summary>The verdict; None until the check ends.</summary>
    public static VersionCheckType VersionCheck;
    /// <summary>The store URL of the entry that gave a Stop or Skip verdict.</summary>
    public static string? appVersionItemUrl;

    private static int ChannelId => (int)PelkoChannel.Android;

    private static readonly JsonSerializerOptions TableJson = new() { IncludeFields = true };

    /// <summary>Reads the version table (retrying, through the network retry prompt while failures last) and sets the verdict.</summary>
    public static async Tasks.Task InitAppVersionConfig()
    {
        string path = LightPreloadWebRequestHelper.AppVersionPath;
        Log.Info("读取远程配置文件:" + path);
        (AppVersionItem?[]? table, _) = await LightPreloadWebRequestHelper.RetryWithPromptAsync(async () =>
        {
            LightPreloadWebRequestHelper.TextResult text = await LightPreloadWebRequestHelper.GetTextOnceWithDeadlineAsync(path, false);
            text.Dispose();
            if (text.Error != null) return ((AppVersionItem?[]?)null, text.Error);
            try
            {
                AppVersionItem?[]? items = JsonSerializer.Deserialize<AppVersionItem?[]>(text.Text!, TableJson);
                return items == null ? (null, path + " 版本配置为空") : (items, (string?)null);
            }
            catch (Exception e)
            {
                return (null, path + " " + e.Message);
            }
        });
        appVersionList = new List<AppVersionItem>(table!);
        CheckOnlineAppVersion(ShowStopVersion, ShowSkpVersion, AfterCheckVersion);
    }

    /// <summary>Sets the verdict from <see cref="appVersionList"/>.</summary>
    internal static void CheckOnlineAppVersion(Action<string?>? stopVersion, Action<string?, Action?>? skipVersion, Action? Run)
    {
        void RunVerdict()
        {
            VersionCheck = VersionCheckType.Run;
            Run?.Invoke();
        }

        if (appVersionList == null || appVersionList.Count == 0)
        {
            RunVerdict();
            return;
        }
        AppVersionItem? item = null;
        for (int i = 0; i < appVersionList.Count; i++)
        {
            AppVersionItem? candidate = appVersionList[i];
            if (candidate == null)
            {
                // A null entry names no channel: it is passed over like another channel's, so a forced update
                // listed after it still applies.
                Log.Warning("版本配置第 " + i + " 条为空，已跳过");
                continue;
            }
            if (candidate.channel != ChannelId) continue;
            item = candidate;
            break;
        }
        if (item == null)
        {
            RunVerdict();
            return;
        }
        string appVersion = EngineHost.Current.App.Version;
        Log.Info("app Version Item .ver  =" + item.ver + "  Application.version = " + appVersion);
        if (!string.IsNullOrEmpty(item.ver) && item.ver.Contains(appVersion, StringComparison.Ordinal))
        {
            appVersionItemUrl = item.url;
            VersionCheck = VersionCheckType.StopVersion;
            stopVersion?.Invoke(item.url);
            return;
        }
        Log.Info("app Version Item .Max_ver  =" + item.Max_ver + "  Application.version = " + appVersion);
        if (string.IsNullOrEmpty(item.Max_ver))
        {
            RunVerdict();
            return;
        }
        int? newer = CompareVersion(item.Max_ver, appVersion);
        if (newer == null)
        {
            Log.Warning("版本号无法比较: " + item.Max_ver + " / " + appVersion + "，按可运行处理");
            RunVerdict();
            return;
        }
        if (newer > 0)
        {
            appVersionItemUrl = item.url;
            VersionCheck = VersionCheckType.SkpVersion;
            skipVersion?.Invoke(item.url, Run);
            return;
        }
        RunVerdict();
    }

    /// <summary>
    /// 1 when A is newer, -1 when B is newer, 0 when equal, comparing the dot-separated parts as integers (a missing
    /// part is 0); null when a part is not a 32-bit integer, so no verdict can follow from the comparison.
    /// </summary>
    internal static int? CompareVersion(string versionA, string versionB)
    {
        string[] a = versionA.Split('.');
        string[] b = versionB.Split('.');
        int n = Math.Max(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            int? x = i < a.Length ? ParsePart(a[i]) : 0;
            int? y = i < b.Length ? ParsePart(b[i]) : 0;
            if (x == null || y == null) return null;
            if (x > y) return 1;
            if (x < y) return -1;
        }
        return 0;
    }

    private static int? ParsePart(string part) =>
        int.TryParse(part, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int v)
            ? v : null;

    /// <summary>Back to the start values; for a fresh start in tests.</summary>
    internal static void ResetState()
    {
        appVersionList = null;
        AfterCheckVersion = null;
        ShowStopVersion = null;
        ShowSkpVersion = null;
        VersionCheck = VersionCheckType.None;
        appVersionItemUrl = null;
    }
}
