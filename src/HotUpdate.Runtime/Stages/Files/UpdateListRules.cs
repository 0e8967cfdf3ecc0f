using System;

namespace Pelko;

/// <summary>
/// What the file stage accepts from an update list before it touches any file. A listed name is outside input: it
/// must stay inside the version folder and persistent storage. "core.bytes" is code that will be loaded, so it
/// must carry a hash to be checked against.
/// </summary>
internal static class UpdateListRules
{
    /// <summary>Why <paramref name="entry"/> (at <paramref name="index"/>) is refused, or null when it is accepted.</summary>
    public static string? Check(HotUpdateFileInfo? entry, int index)
    {
        if (entry == null) return $"更新列表第 {index} 项为空";
        string? name = entry.fileName;
        if (!IsSafeFileName(name)) return $"更新列表第 {index} 项的文件名不安全: \"{name}\"";
        if (StoredName(name!).EndsWith(StoredFiles.TempSuffix, StringComparison.Ordinal))
            return $"更新列表第 {index} 项的文件名与临时文件冲突: \"{name}\"";
        if (StoredName(name!) == HotUpdateConfig.HotUpdateStreamHotCodeFile && string.IsNullOrEmpty(entry.hash))
            return $"更新列表第 {index} 项 \"{name}\" 没有哈希: 代码文件必须校验后才能加载";
        return null;
    }

    /// <summary>
    /// A relative path of plain elements: not empty, not rooted, no backslash, NUL or drive colon, no ".."
    /// element, and a last element that names a file.
    /// </summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name[0] == '/' || name.IndexOfAny(new[] { '\\', '\0', ':' }) >= 0) return false;
        string[] elements = name.Split('/');
        foreach (string element in elements)
            if (element == "..") return false;
        string last = elements[^1];
        return last.Length > 0 && last != "." && last.Trim().Length > 0;
    }

    /// <summary>The name in persistent storage: the last element of the listed path.</summary>
    public static string StoredName(string fileName) => fileName.Substring(fileName.LastIndexOf('/') + 1);
}
