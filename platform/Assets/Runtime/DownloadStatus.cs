namespace Platform.Assets;

/// <summary>Bytes of a download: how many have arrived of how many are needed.</summary>
public readonly record struct DownloadStatus(long DownloadedBytes, long TotalBytes, bool IsDone)
{
    /// <summary>Downloaded share in 0..1 (1 when nothing needs downloading and the download is done).</summary>
    public float Percent => TotalBytes > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / TotalBytes) : IsDone ? 1f : 0f;
}
