using System.Collections.Generic;
using Platform.Assets;
using Platform.Engine;

namespace Pelko;

/// <summary>One on-demand content package: its bundle locations, download state and byte counts.</summary>
public class LoadOnDemand
{
    /// <summary>Where a package stands.</summary>
    public enum State { UnDownload = 0, Downloading = 1, DownloadSuccess = 2, DownloadFailed = 3 }

    /// <summary>The package's bundle locations, each counted once.</summary>
    public HashSet<ResourceLocation> downloadLocations = new();

    /// <summary>UnDownload when created.</summary>
    public State state;

    private readonly Queue<(float time, long bytes)> downloadRecord = new();
    private long _downloadedBytes;

    /// <summary>Bytes to download: the scan's sum, later the total the download reports.</summary>
    public long TotalBytes { get; set; }

    /// <summary>Bytes downloaded so far; a smaller value than the current one is ignored.</summary>
    public long DownloadedBytes
    {
        get => _downloadedBytes;
        set
        {
            if (value < _downloadedBytes) return;
            float now = Now;
            downloadRecord.Enqueue((now, value - _downloadedBytes));
            _downloadedBytes = value;
            DropOldRecords(now);
        }
    }

    /// <summary>Bytes still to download.</summary>
    public long NeedDownloadSize => TotalBytes - DownloadedBytes;

    /// <summary>Bytes received during the last second of unscaled time.</summary>
    public long DonwlloadedBytes_S
    {
        get
        {
            DropOldRecords(Now);
            long sum = 0;
            foreach (var (_, bytes) in downloadRecord) sum += bytes;
            return sum;
        }
    }

    private void DropOldRecords(float now)
    {
        while (downloadRecord.Count > 0 && now > downloadRecord.Peek().time + 1.0f) downloadRecord.Dequeue();
    }

    private static float Now => (float)EngineHost.Current.Time.UnscaledTime;
}
