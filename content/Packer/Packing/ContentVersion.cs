namespace Packer.Packing;

/// <summary>A named file: a bundle or a module.</summary>
public sealed record NamedFile(string Name, byte[] Content);

/// <summary>The asset system's files of one content version.</summary>
public sealed class AssetFiles
{
    /// <summary>"settings.json".</summary>
    public required byte[] Settings { get; init; }
    /// <summary>"catalog.json".</summary>
    public required byte[] Catalog { get; init; }
    /// <summary>"catalog.bundle", the packed catalogue.</summary>
    public required byte[] PackedCatalog { get; init; }
    /// <summary>Bundles fetched from the version folder's "addressable/".</summary>
    public IReadOnlyList<NamedFile> RemoteBundles { get; init; } = Array.Empty<NamedFile>();
    /// <summary>Bundles shipped in the app package under "addressable/".</summary>
    public IReadOnlyList<NamedFile> LocalBundles { get; init; } = Array.Empty<NamedFile>();
}

/// <summary>One version of the downloadable content: its version folder, code modules and assets.</summary>
public sealed class ContentVersion
{
    /// <summary>The version folder's name (the text of "ver.config").</summary>
    public required string Folder { get; init; }
    /// <summary>Code modules packed into "core.bytes", in load order.</summary>
    public required IReadOnlyList<NamedFile> Modules { get; init; }
    /// <summary>The asset system's files.</summary>
    public required AssetFiles Assets { get; init; }
}
