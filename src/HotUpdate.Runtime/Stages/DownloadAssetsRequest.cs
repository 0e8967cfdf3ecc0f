using System;
using System.Collections;
using System.Collections.Generic;
using Platform.Assets;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.Objects;

namespace Pelko;

/// <summary>
/// Downloads the dependency bundles of a set of asset locations in batches of <see cref="BatchSize"/>, one batch
/// after another, reporting progress every frame. The routine runs on the scheduler's component.
/// </summary>
public class DownloadAssetsRequest : Request
{
    /// <summary>Limit set on the asset system's concurrent web requests.</summary>
    public const int MaxConcurrent = 500;

    /// <summary>Locations per dependency download.</summary>
    public const int BatchSize = 375;

    private float _startTime;
    private readonly Queue<ResourceLocation> downloadLocations;
    private readonly Action<long, long>? downloadProgress;

    /// <summary>
    /// A download of <paramref name="locations"/> (in array order) that counts <paramref name="alreadyDownloadedBytes"/>
    /// as done out of <paramref name="totalBytes"/>.
    /// </summary>
    public DownloadAssetsRequest(ResourceLocation[] locations, long alreadyDownloadedBytes, long totalBytes, Action<long, long>? downloadProgress)
    {
        downloadLocations = new Queue<ResourceLocation>(locations);
        TotalBytes = totalBytes;
        DownloadedBytes = alreadyDownloadedBytes;
        this.downloadProgress = downloadProgress;
    }

    /// <summary>Total bytes of the whole download, given by the creator.</summary>
    public long TotalBytes { get; private set; }

    /// <summary>Bytes counted as downloaded: the creator's figure, grown at the end of each batch.</summary>
    public long DownloadedBytes { get; private set; }

    protected override void OnStart()
    {
        AssetSystem.MaxConcurrentWebRequests = MaxConcurrent;
        Scheduler scheduler = Component.FindActive<Scheduler>()
            ?? throw new PelkoException("没有运行中的 Scheduler，无法下载资源");
        scheduler.StartRoutine(Guarded(RuntimeAsync()));
        _startTime = (float)EngineHost.Current.Time.RealtimeSinceStartup;
    }

    protected override void OnCompleted()
    {
        if (result == Result.Success)
        {
            Log.Info("OnDemandAssetsRequest" + string.Format(" {0} with {1:F2} seconds", result, EngineHost.Current.Time.RealtimeSinceStartup - _startTime));
            Log.Info("DownloadSize " + Utility.FormatBytes((ulong)Math.Max(0, TotalBytes)));
        }
        else
        {
            Log.Error("OnDemandAssetsRequest" + string.Format(" {0} with error {1}.", result, error));
        }
    }

    /// <summary>The download, one step per frame.</summary>
    public IEnumerator RuntimeAsync()
    {
        status = Status.Processing;
        progress = 0;
        Log.Error(string.Format("===>downloadKeys {0}", downloadLocations.Count));
        bool failed = false;
        while (downloadLocations.Count > 0)
        {
            var batch = new List<ResourceLocation>(Math.Min(BatchSize, downloadLocations.Count));
            while (batch.Count < BatchSize && downloadLocations.Count > 0) batch.Add(downloadLocations.Dequeue());
            AssetHandle handle = AssetSystem.DownloadDependencies(batch);
            downloadProgress?.Invoke(DownloadedBytes, TotalBytes);
            long batchBytes = 0;
            while (handle.Status == AssetStatus.None)
            {
                batchBytes = handle.GetDownloadStatus().DownloadedBytes;
                long reported = (long)Math.Min((float)(DownloadedBytes + batchBytes), (float)TotalBytes);
                downloadProgress?.Invoke(reported, TotalBytes);
                // A download of nothing has no share to report; 0 keeps the progress a number.
                progress = TotalBytes > 0 ? (float)reported / TotalBytes : 0;
                yield return null;
            }
            DownloadedBytes += batchBytes;
            if (handle.Status != AssetStatus.Succeeded) failed = true;
            AssetSystem.ReleaseAssetHandle(handle);
        }
        SetResult(failed ? Result.Failed : Result.Success, null);
    }

    // A routine that throws is only logged and stopped by the engine; the request must still end.
    private IEnumerator Guarded(IEnumerator body)
    {
        while (true)
        {
            try
            {
                if (!body.MoveNext()) yield break;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                SetResult(Result.Failed, e.Message);
                yield break;
            }
            yield return body.Current;
        }
    }
}
