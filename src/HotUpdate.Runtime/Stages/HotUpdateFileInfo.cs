using System;

namespace Pelko;

/// <summary>One entry of the update list: a file of the version folder and the MD5 of its stored content.</summary>
[Serializable]
public class HotUpdateFileInfo
{
    /// <summary>Path relative to the version folder; its last element is also the file's name in persistent storage.</summary>
    public string? fileName;

    /// <summary>MD5 of the stored content as 32 lower-case hexadecimal digits.</summary>
    public string? hash;

    /// <summary>Equal when both the file name and the hash are equal (ordinal).</summary>
    public override bool Equals(object? obj) =>
        obj is HotUpdateFileInfo other && string.Equals(fileName, other.fileName, StringComparison.Ordinal)
                                      && string.Equals(hash, other.hash, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(fileName, hash);
}
