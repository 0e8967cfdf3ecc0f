namespace Platform.Assets;

/// <summary>How the asset system fetches a URL: the whole body, with the bytes received reported as they arrive.</summary>
public interface IAssetWebTransport
{
    /// <summary>The body of a successful GET of <paramref name="request"/>; throws with a clear message on failure.</summary>
    Task<byte[]> GetAsync(AssetWebRequest request, Action<long> bytesReceived, CancellationToken cancellation);
}
