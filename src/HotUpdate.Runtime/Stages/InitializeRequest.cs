using System;
using System.Collections.Generic;
using System.IO;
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

    // The network's faults end their attempts as error values and are retried inside the stage; what escapes it as
    // an I/O exception is storage: a download the disk refused (the retrying read throws it), a gunzip, a rename,
    // a hash read, a folder that could not be made.
    internal override bool IsStorageFault(Exception exception) => exception is System.IO.IOException or UnauthorizedAccessException;

    /// <summary>The stage body; it ends the request itself.</summary>
    /// <remarks>
    /// The main thread only decides and logs: the file system is read and written on the thread pool, and the walk
    /// over the list keeps to <see cref="HotUpdateManager.FileStageFrameBudget"/> per frame. A download's end is
    /// taken up at the start of the frame in which it landed, so the next file's request starts in that frame.
    /// </remarks>
    public async Tasks.Task RuntimeInitializeAsync()
    {
        Log.Info("RuntimeInitializeAsync");
        HotUpdateManager manager = HotUpdateManager.Instance;
        string folder = HotUpdateManager.DownloadDataPath;
        // What a killed run left behind goes while the version folder is found; nothing writes to storage before.
        // The files standing there start hashing then too, while the texts are fetched.
        var early = new EarlyHashes();
        IReadOnlySet<string>? listedBefore = manager.ListedStoredFiles;
        Tasks.Task hashingAhead = Tasks.Task.Run(() => early.Start(StoredFiles.RemoveStrays(folder, EarlyHashes.MostFiles), listedBefore));

        await ChooseVersionFolderAsync(manager);

        static string ListPath() => HotUpdateManager.GetDownloadFile(HotUpdateConfig.HotUpdateUpdateListFileName);
        LightPreloadWebRequestHelper.TextResult listText = await LightPreloadWebRequestHelper.GetTextWithManualRetryAsync(
            ListPath, () => FollowVersionMarkerAsync(manager), false);
        string listPath = ListPath();
        // No file is begun ahead from here: which ones the list names is known once it is read.
        early.Close();
        listText.Dispose();
        progress = 0.1f;
        string text = listText.Text!;
        UpdatePlan? plan = await ResumeEarly(Tasks.Task.Run(async () =>
        {
            try
            {
                // The list is read while the files standing in storage may still be looked at; strays are gone
                // before the plan goes on.
                Tasks.Task<UpdatePlan?> reading = Tasks.Task.Run(() => UpdatePlan.Read(text));
                await Tasks.Task.WhenAll(reading, hashingAhead);
                UpdatePlan? read = await reading;
                if (read?.Refusal == null) read?.HashStored(early);
                return read;
            }
            finally
            {
                early.Release();
            }
        }));
        Log.Info("获取到更新列表 " + text);
        if (plan == null)
        {
            SetResult(Result.Failed, "更新列表为空: " + listPath);
            return;
        }
        if (plan.Refusal != null)
        {
            // A storage folder that cannot be made fails like any other write that storage refuses: asking the CDN
            // again does not mend it.
            FailedOnStorage = plan.RefusedOnStorage;
            SetResult(Result.Failed, plan.Refusal);
            return;
        }
        manager.ListedStoredFiles = new HashSet<string>(plan.Distinct, StringComparer.Ordinal);

        var budget = new FrameBudget(HotUpdateManager.FileStageFrameBudget);
        // Every distinct stored file is hashed once, on the thread pool, while the list is walked in order; a
        // download replaces the hash of its stored file, so a later entry that shares the file sees the new one.
        if (plan.MissingSeeds.Count > 0) await SeedFromPackageAsync(plan, budget);
        Tasks.Task<string>[] hashes = plan.Hashes;
        progress = 0.5f;

        var commits = new CommitQueue();
        try
        {
            var committing = new Tasks.Task?[plan.Distinct.Count];
            List<HotUpdateFileInfo> entries = plan.Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                if (budget.Spent) await FrameBudget.NextFrame();
                HotUpdateFileInfo entry = entries[i];
                string fileName = entry.fileName!;
                int slot = plan.Slot[i];
                string stored = plan.Stored[i];
                string local = await ResumeEarly(hashes[slot]);
                Log.Info("比对 " + fileName);
                if (string.Equals(local, entry.hash, StringComparison.Ordinal)) continue;

                manager.HasNewDownload = true;
                Log.Info("存在更新 " + fileName);
                commits.ThrowIfFailed();
                // Two entries sharing a stored file share its temporary file too: the first one's rename goes first.
                if (committing[slot] is { IsCompleted: false } earlier) await ResumeEarly(earlier);
                string remote = HotUpdateManager.GetDownloadFile(fileName);
                string temp = StoredFiles.TempOf(stored);
                string after;
                if (fileName == HotUpdateConfig.HotUpdateStreamHotCodeFile)
                {
                    DownloadLimits limits = DownloadLimits.Current;
                    // The archive goes to a file as it arrives, never into memory: one sent without a length would be
                    // gathered and joined there, and each failed attempt would leave its copy to the collector.
                    string archive = StoredFiles.ArchiveOf(stored);
                    await LightPreloadWebRequestHelper.StoreLargeFileWithManualRetryAsync(remote, archive, limits.CodeArchiveBytes);
                    after = await ResumeEarly(Tasks.Task.Run(() => StoredFiles.GunzipTo(archive, temp, limits.CodeBytes, remote)));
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
                    await commits.DrainAsync();
                    await Tasks.Task.Run(() => StoredFiles.Delete(temp));
                    SetResult(Result.Failed, remote + " hash error: local " + stored + " " + after + " != remote " + entry.hash);
                    return;
                }
                committing[slot] = commits.Add(temp, stored);
                hashes[slot] = Tasks.Task.FromResult(after);
            }

            await commits.DrainAsync();
            SetResult(Result.Success, null);
        }
        catch (Exception e)
        {
            // The renames already queued end before the failure is told, so storage is settled by then and a
            // retried stage never meets a rename of this one still pending on its temporary files.
            await commits.SettleAsync();
            if (e is IOException or UnauthorizedAccessException && await ResumeEarly(Tasks.Task.Run(() => StoredFiles.WriteRefusal(folder))) is string refusal)
                throw new IOException(refusal + ": " + e.Message, e);
            throw;
        }
    }

    // Work that finished on the pool (a hash, the plan, the seeds' commit) is taken up at the start of the next frame,
    // before the web-request pump runs, so the download it leads to starts in that same frame instead of one frame
    // later.
    private static async Tasks.Task<T> ResumeEarly<T>(Tasks.Task<T> work)
    {
        if (!work.IsCompleted) await FrameTasks.WaitUntil(() => work.IsCompleted, FrameTiming.EarlyUpdate);
        return await work;
    }

    private static async Tasks.Task ResumeEarly(Tasks.Task work)
    {
        if (!work.IsCompleted) await FrameTasks.WaitUntil(() => work.IsCompleted, FrameTiming.EarlyUpdate);
        await work;
    }

    private static async Tasks.Task ChooseVersionFolderAsync(HotUpdateManager manager)
    {
        if (manager.CodeLoaded)
        {
            // The code of this folder runs in the process and cannot be unloaded: files of another folder would be
            // opened against it. A folder the marker names now is taken at the next start.
            Log.Info("热更代码已加载，沿用热更版本 " + manager.HotUpdateVer);
            return;
        }
        LightPreloadWebRequestHelper.TextResult debugList = await LightPreloadWebRequestHelper.GetTextOnceAsync(LightPreloadWebRequestHelper.HotUpdateDebugListPath);
        debugList.Dispose();
        if (debugList.Error == null && MatchDeviceCode(debugList.Text, DeviceCodeUtility.GetDeviceCode()))
        {
            // A debug marker that names no folder is one that could not be read: the device goes the ordinary way.
            LightPreloadWebRequestHelper.TextResult debugVersion = await LightPreloadWebRequestHelper.GetTextOnceAsync(
                LightPreloadWebRequestHelper.HotUpdateFile(HotUpdateConfig.HotUpdateDebugVerFileName, null), VersionMarkerRules.Check);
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
        // A marker that names no folder (an error page, an empty file) is read again like one that failed to arrive.
        LightPreloadWebRequestHelper.TextResult marker = await LightPreloadWebRequestHelper.GetTextWithManualRetryAsync(
            LightPreloadWebRequestHelper.HotUpdateVersionPath, true, VersionMarkerRules.Check);
        marker.Dispose();
        manager.HotUpdateVer = marker.Text;
        Log.Info("获取热更版本 " + marker.Text);
    }

    // A marker can go up before the folder it names has (an upload in the wrong order, a name no folder has): its
    // list is then missing for good. So before each retry of the list the marker is read again, and the list is asked
    // for under the folder it names now; a marker that cannot be read just now leaves the folder as it was. A debug
    // device follows its debug marker the same way and stays a debug device. Once code of the folder is loaded, the
    // folder stays for the rest of the process.
    private static async Tasks.Task FollowVersionMarkerAsync(HotUpdateManager manager)
    {
        if (manager.CodeLoaded) return;
        string markerPath = manager.DebugUpdate
            ? LightPreloadWebRequestHelper.HotUpdateFile(HotUpdateConfig.HotUpdateDebugVerFileName, null)
            : LightPreloadWebRequestHelper.HotUpdateVersionPath;
        LightPreloadWebRequestHelper.TextResult marker = await LightPreloadWebRequestHelper.GetFreshTextOnceAsync(markerPath, VersionMarkerRules.Check);
        marker.Dispose();
        if (marker.Error != null)
        {
            Log.Info(LightPreloadWebRequestHelper.FailedAttemptLog + marker.Error);
            return;
        }
        if (marker.Text == manager.HotUpdateVer) return;
        manager.HotUpdateVer = marker.Text;
        Log.Info((manager.DebugUpdate ? "获取debug热更版本 " : "获取热更版本 ") + marker.Text);
    }

    // Seeds are copied to a temporary file and renamed, like downloads, so a copy cut short never stands as a
    // stored file. A file missing from the package simply stays missing in storage. The copies run together,
    // queued within the frame budget and a bound on package reads in flight; what they leave is checked and
    // renamed on the pool, which then starts hashing the seeded files.
    private static async Tasks.Task SeedFromPackageAsync(UpdatePlan plan, FrameBudget budget)
    {
        List<int> missing = plan.MissingSeeds;
        var copied = new (string temp, string stored, bool ok)[missing.Count];
        var running = new Queue<(int index, Tasks.Task<string?> copy)>();
        int next = 0;
        while (next < missing.Count || running.Count > 0)
        {
            while (next < missing.Count && running.Count < SeedReadsInFlight && !budget.Spent)
            {
                int entry = missing[next];
                string temp = StoredFiles.TempOf(plan.Stored[entry]);
                copied[next] = (temp, plan.Stored[entry], false);
                running.Enqueue((next, LightPreloadWebRequestHelper.CopyLocalFileAsync(plan.Entries[entry].fileName!, temp)));
                next++;
            }
            if (running.Count == 0)
            {
                await FrameBudget.NextFrame();
                continue;
            }
            (int index, Tasks.Task<string?> copy) = running.Dequeue();
            copied[index].ok = await copy == null;
        }
        await ResumeEarly(Tasks.Task.Run(() =>
        {
            foreach (var (temp, stored, ok) in copied)
            {
                if (ok && System.IO.File.Exists(temp)) StoredFiles.Commit(temp, stored);
                else StoredFiles.Delete(temp);
            }
            plan.HashSeeded();
        }));
    }

    // Package reads in flight at once while seeding: each open file and pool task costs, and each costs the frame a
    // little to start and to finish, so a few hundred keep the reads busy without crowding a frame.
    private const int SeedReadsInFlight = 256;

    private static bool MatchDeviceCode(string? text, string? deviceCode)
    {
        if (string.IsNullOrWhiteSpace(text) || string.IsNullOrWhiteSpace(deviceCode)) return false;
        foreach (string piece in text.Split('\n'))
            if (string.Equals(piece.Trim(), deviceCode, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
