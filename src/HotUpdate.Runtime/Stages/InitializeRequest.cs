using System;
using System.Collections.Generic;
using System.Text.Json;
using Platform.Engine.Logging;
using Platform.Engine.Loop;
using Platform.Tasks;
using Platform.Web;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// The file update stage: decides this run's version folder, reads its update list, seeds persistent storage
/// from the app package, compares every listed file's MD5 with the stored copy and downloads those that differ,
/// each checked against the list before it replaces the stored copy.
/// </summary>
public class InitializeRequest : StageRequest
{
    private static InitializeRequest? _request;

    /// <summary>The shared file stage request: started on the first call, redelivered once it has finished.</summary>
    public static InitializeRequest InitializeAsync(Action<Request>? completed)
    {
        Log.Info("InitializeAsync");
        return StageRequests.InitializeAsync(ref _request, () => new InitializeRequest(), completed);
    }

    /// <summary>Forgets the shared request; the next <see cref="InitializeAsync"/> starts a new one. (Hides the step reset of <see cref="Request"/>, which a stage never needs.)</summary>
    public static new void Reset() => _request = null;

    private protected override string LogName => "Initialize";

    private protected override Tasks.Task RunBodyAsync() => RuntimeInitializeAsync();

    /// <summary>The stage body; it ends the request itself.</summary>
    public async Tasks.Task RuntimeInitializeAsync()
    {
        Log.Info("RuntimeInitializeAsync");
        HotUpdateManager manager = HotUpdateManager.Instance;
        StoredFiles.RemoveStrays(HotUpdateManager.DownloadDataPath);

        await ChooseVersionFolderAsync(manager);

        LightPreloadWebRequestHelper.TextResult listText =
            await LightPreloadWebRequestHelper.GetTextWithManualRetryAsync(HotUpdateManager.GetDownloadFile(HotUpdateConfig.HotUpdateUpdateListFileName), false);
        listText.Dispose();
        progress = 0.1f;
        HotUpdateList? list = JsonSerializer.Deserialize<HotUpdateList>(listText.Text!, ListJson);
        Log.Info("获取到更新列表 " + listText.Text);
        if (list?.list == null)
        {
            SetResult(Result.Failed, "更新列表为空: " + HotUpdateManager.GetDownloadFile(HotUpdateConfig.HotUpdateUpdateListFileName));
            return;
        }
        for (int i = 0; i < list.list.Count; i++)
        {
            string? refusal = UpdateListRules.Check(list.list[i], i);
            if (refusal == null) continue;
            SetResult(Result.Failed, refusal);
            return;
        }

        var stored = new string[list.list.Count];
        for (int i = 0; i < stored.Length; i++)
            stored[i] = HotUpdateManager.GetDownloadDataPath(UpdateListRules.StoredName(list.list[i].fileName!));

        await SeedFromPackageAsync(list.list, stored);
        progress = 0.5f;

        // Every distinct stored file is hashed once, on the thread pool, while the list is walked in order; a
        // download replaces the hash of its stored file, so a later entry that shares the file sees the new one.
        var distinct = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string path in stored)
            if (seen.Add(path)) distinct.Add(path);
        Tasks.Task<string>[] started = FileHashes.Start(distinct);
        var hashes = new Dictionary<string, Tasks.Task<string>>(StringComparer.Ordinal);
        for (int i = 0; i < distinct.Count; i++) hashes[distinct[i]] = started[i];

        for (int i = 0; i < list.list.Count; i++)
        {
            HotUpdateFileInfo entry = list.list[i];
            string fileName = entry.fileName!;
            string local = await ResumeEarly(hashes[stored[i]]);
            Log.Info("比对 " + fileName);
            if (string.Equals(local, entry.hash, StringComparison.Ordinal)) continue;

            manager.HasNewDownload = true;
            Log.Info("存在更新 " + fileName);
            string remote = HotUpdateManager.GetDownloadFile(fileName);
            string temp = StoredFiles.TempOf(stored[i]);
            string after;
            if (fileName == HotUpdateConfig.HotUpdateStreamHotCodeFile)
            {
                DownloadLimits limits = DownloadLimits.Current;
                (byte[]? gzip, _) = await LightPreloadWebRequestHelper.GetBytesWithManualRetryAsync(remote, limits.CodeArchiveBytes);
                after = await ResumeEarly(Tasks.Task.Run(() => StoredFiles.GunzipTo(gzip!, temp, limits.CodeBytes, remote)));
            }
            else
            {
                string last = UpdateListRules.StoredName(fileName);
                bool largeFile = last is "catalog.json" or "catalog.bundle";
                // The hash of the bytes as they were written: the file is not read again.
                after = await LightPreloadWebRequestHelper.DownloadFileWithManualRetryAsync(remote, temp, largeFile);
            }
            if (entry.hash != null && !string.Equals(after, entry.hash, StringComparison.Ordinal))
            {
                // The stored copy is left as it was: complete, and still different from the list, so the next
                // run downloads it again.
                StoredFiles.Delete(temp);
                SetResult(Result.Failed, remote + " hash error: local " + stored[i] + " " + after + " != remote " + entry.hash);
                return;
            }
            StoredFiles.Commit(temp, stored[i]);
            hashes[stored[i]] = Tasks.Task.FromResult(after);
        }

        SetResult(Result.Success, null);
    }

    // A hash that finished on the pool is taken up at the start of the next frame, before the web-request pump
    // runs, so the download it leads to starts in that same frame instead of one frame later.
    private static async Tasks.Task<string> ResumeEarly(Tasks.Task<string> hash)
    {
        if (!hash.IsCompleted) await FrameTasks.WaitUntil(() => hash.IsCompleted, FrameTiming.EarlyUpdate);
        return await hash;
    }

    private static async Tasks.Task ChooseVersionFolderAsync(HotUpdateManager manager)
    {
        LightPreloadWebRequestHelper.TextResult debugList = await LightPreloadWebRequestHelper.GetTextOnceAsync(LightPreloadWebRequestHelper.HotUpdateDebugListPath);
        debugList.Dispose();
        if (debugList.Error == null && MatchDeviceCode(debugList.Text, DeviceCodeUtility.GetDeviceCode()))
        {
            LightPreloadWebRequestHelper.TextResult debugVersion =
                await LightPreloadWebRequestHelper.GetTextOnceAsync(LightPreloadWebRequestHelper.HotUpdateFile(HotUpdateConfig.HotUpdateDebugVerFileName, null));
            debugVersion.Dispose();
            if (debugVersion.Error == null)
            {
                Log.Info("获取debug热更版本 " + debugVersion.Text);
                manager.HotUpdateVer = debugVersion.Text;
                manager.DebugUpdate = true;
            }
        }
        if (manager.DebugUpdate)
        {
            // The preloaded marker is not needed on a debug device.
            LightPreloadWebRequestHelper.Dispose(LightPreloadWebRequestHelper.HotUpdateVersionPath);
            return;
        }
        LightPreloadWebRequestHelper.TextResult marker =
            await LightPreloadWebRequestHelper.GetTextWithManualRetryAsync(LightPreloadWebRequestHelper.HotUpdateVersionPath, true);
        marker.Dispose();
        manager.HotUpdateVer = marker.Text;
        Log.Info("获取热更版本 " + marker.Text);
    }

    // Seeds are copied to a temporary file and renamed, like downloads, so a copy cut short never stands as a
    // stored file. A file missing from the package simply stays missing in storage.
    private static async Tasks.Task SeedFromPackageAsync(List<HotUpdateFileInfo> entries, string[] stored)
    {
        var copies = new List<(string stored, string temp, Tasks.Task<string?> copy)>();
        var started = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            if (System.IO.File.Exists(stored[i]) || !started.Add(stored[i])) continue;
            string temp = StoredFiles.TempOf(stored[i]);
            copies.Add((stored[i], temp, LightPreloadWebRequestHelper.CopyLocalFileAsync(entries[i].fileName!, temp)));
        }
        foreach (var (path, temp, copy) in copies)
        {
            string? copyError = await copy;
            if (copyError == null && System.IO.File.Exists(temp)) StoredFiles.Commit(temp, path);
            else StoredFiles.Delete(temp);
        }
    }

    private static bool MatchDeviceCode(string? text, string? deviceCode)
    {
        if (string.IsNullOrWhiteSpace(text) || string.IsNullOrWhiteSpace(deviceCode)) return false;
        foreach (string piece in text.Split('\n'))
            if (string.Equals(piece.Trim(), deviceCode, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly JsonSerializerOptions ListJson = new() { IncludeFields = true };
}
