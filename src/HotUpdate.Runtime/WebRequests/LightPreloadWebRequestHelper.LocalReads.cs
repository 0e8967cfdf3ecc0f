using System;
using Pelko;
using Platform.Web;

public static partial class LightPreloadWebRequestHelper
{
    /// <summary>Queues a read of the package file <paramref name="relativePath"/>, without a time-out.</summary>
    internal static DownloadRequest<T> QueueLocalRead<T>(string relativePath, Func<WebRequest, T> readResult) =>
        QueuePackageDownload(() => WebRequest.Get(HotUpdateManager.GetPlayerDataURl(relativePath)), readResult, new RequestTime(TimeoutMode.None));

    /// <summary>The (data, error) of a package read; an error carries the package URL in brackets.</summary>
    internal static async System.Threading.Tasks.Task<(T data, string? error)> ReadLocalAsync<T>(DownloadRequest<T> request)
    {
        (T data, string? error) = await request.Task;
        return error != null ? (data, error + "(" + request.Url + ")") : (data, null);
    }

    /// <summary>The bytes of the package file <paramref name="relativePath"/>, or an error text.</summary>
    public static System.Threading.Tasks.Task<(byte[]? data, string? error)> ReadLocalBytesAsync(string relativePath) =>
        ReadLocalAsync(QueueLocalRead<byte[]?>(relativePath, webRequest => webRequest.Data));

    /// <summary>Copies the package file <paramref name="relativePath"/> to <paramref name="downloadDataPath"/>; the error text, or null.</summary>
    public static async System.Threading.Tasks.Task<string?> CopyLocalFileAsync(string relativePath, string downloadDataPath)
    {
        string url = HotUpdateManager.GetPlayerDataURl(relativePath);
        DownloadRequest<bool> request = QueuePackageDownload(() => CreateFileRequest(url, downloadDataPath, false), static _ => true,
            new RequestTime(TimeoutMode.None));
        (_, string? error) = await ReadLocalAsync(request);
        return error;
    }
}
