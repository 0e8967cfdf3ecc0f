using Packer.Layout;
using Packer.Nrbf;

namespace Packer.Packing;

/// <summary>A file of the update list: its stored form (what the listed hash is of) and its form on the CDN.</summary>
public sealed record ListedFile(string FileName, byte[] Stored, byte[] OnCdn)
{
    /// <summary>Lower-case MD5 of the stored form.</summary>
    public string Hash { get; } = Hashing.Md5(Stored);

    /// <summary>The listed files of <paramref name="version"/>, in list order: the packed code, then the asset
    /// system's settings and catalogue. "core.bytes" travels gzip-compressed and is stored unpacked.</summary>
    public static IReadOnlyList<ListedFile> Of(ContentVersion version)
    {
        byte[] code = MergeFileDataWriter.ToBytes(version.Modules.Select(m => new KeyValuePair<string, byte[]>(m.Name, m.Content)).ToList());
        return new[]
        {
            new ListedFile(HotUpdateFileNames.CodeFile, code, Hashing.Gzip(code)),
            new ListedFile(HotUpdateFileNames.AssetSettings, version.Assets.Settings, version.Assets.Settings),
            new ListedFile(HotUpdateFileNames.Catalog, version.Assets.Catalog, version.Assets.Catalog),
            new ListedFile(HotUpdateFileNames.PackedCatalog, version.Assets.PackedCatalog, version.Assets.PackedCatalog),
        };
    }
}
