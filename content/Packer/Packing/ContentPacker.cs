namespace Packer.Packing;

/// <summary>What one pack wrote.</summary>
public sealed record PackResult(OutputFolder Cdn, OutputFolder Package, IReadOnlyList<ContentVersion> Versions)
{
    /// <summary>The listed files of each version, in version order.</summary>
    public IReadOnlyList<IReadOnlyList<ListedFile>> Listed { get; } = Versions.Select(ListedFile.Of).ToArray();
}

/// <summary>Packs content versions into a CDN tree and an app package.</summary>
public static class ContentPacker
{
    /// <summary>
    /// Writes the CDN tree (every version, the marker naming the last) into <paramref name="cdnFolder"/> and the app
    /// package (shipping <paramref name="shippedIndex"/>, the first by default) into <paramref name="packageFolder"/>.
    /// </summary>
    public static PackResult Pack(string cdnFolder, string packageFolder, PackOptions options, IReadOnlyList<ContentVersion> versions, int shippedIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (shippedIndex < 0 || shippedIndex >= versions.Count) throw new ArgumentOutOfRangeException(nameof(shippedIndex));
        if (Path.GetFullPath(cdnFolder) == Path.GetFullPath(packageFolder))
            throw new ArgumentException("The CDN tree and the app package need folders of their own.");
        var cdn = OutputFolder.Prepare(cdnFolder);
        CdnTreeWriter.Write(cdn, options, versions);
        var package = OutputFolder.Prepare(packageFolder);
        AppPackageWriter.Write(package, options, versions[shippedIndex]);
        return new PackResult(cdn, package, versions);
    }
}
