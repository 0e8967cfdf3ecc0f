using System.Text;

namespace Platform.Web;

/// <summary>
/// Where a web request puts the response body. The transfer calls the handler from a pool thread; the data is read
/// on the main thread once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The body bytes once the request is done, for handlers that keep them in memory; otherwise null.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text (a byte-order mark dropped), or null when there are no body bytes in memory.</summary>
    public string? Text
    {
        get
        {
            byte[]? data = Data;
            if (data == null) return null;
            ReadOnlySpan<byte> span = data;
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>The request's body limit (0: none), set before <see cref="Begin"/>; the transfer itself enforces it.</summary>
    internal long BodyLimit { get; set; }

    /// <summary>The response head arrived; <paramref name="accepted"/> is false for an error status, whose body only some handlers keep.</summary>
    internal virtual void Begin(long? contentLength, bool accepted) { }

    /// <summary>The next piece of the body.</summary>
    internal abstract void Receive(ReadOnlySpan<byte> chunk);

    /// <summary>The whole body arrived (pool thread).</summary>
    internal virtual void Finish(bool accepted) { }

    /// <summary>Work that must run on the main thread after <see cref="Finish"/> (decoding an image).</summary>
    internal virtual void FinishOnMainThread() { }

    /// <summary>The transfer failed or was aborted: drop what was written.</summary>
    internal virtual void Abandon(bool aborted) { }

    /// <summary>Releases what the handler holds.</summary>
    public virtual void Dispose() { }
}

/// <summary>A body that could not be handled; the request ends with <see cref="WebRequestResult.DataProcessingError"/>.</summary>
internal sealed class WebDataException : Exception
{
    public WebDataException(string message, Exception? inner = null) : base(message, inner) { }
}
