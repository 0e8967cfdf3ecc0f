namespace Platform.Assets;

/// <summary>Data that can tell how many bytes a location still needs to download (0 once cached).</summary>
public interface IDownloadSizeSource
{
    /// <summary>Bytes still to download for <paramref name="location"/>.</summary>
    long ComputeSize(ResourceLocation location);
}

/// <summary>The data of a bundle location: its name, listed hash and size.</summary>
public sealed class BundleLocationData : IDownloadSizeSource
{
    private readonly AssetRuntime _runtime;

    internal BundleLocationData(AssetRuntime runtime, string name, string hash, long size)
    {
        _runtime = runtime;
        BundleName = name;
        Hash = hash;
        Size = size;
    }

    /// <summary>The bundle's file name.</summary>
    public string BundleName { get; }
    /// <summary>Lower-case hex SHA-256 of the bundle file (may be empty).</summary>
    public string Hash { get; }
    /// <summary>Size in bytes of the bundle file.</summary>
    public long Size { get; }

    /// <inheritdoc />
    public long ComputeSize(ResourceLocation location) => _runtime.Bundles.SizeToDownload(location);
}
