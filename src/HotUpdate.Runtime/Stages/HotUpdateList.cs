using System;
using System.Collections.Generic;

namespace Pelko;

/// <summary>The update list "updateList.json" of a version folder.</summary>
[Serializable]
public class HotUpdateList
{
    /// <summary>The listed files, in list order.</summary>
    public List<HotUpdateFileInfo> list = new();

    /// <summary>
    /// Equal when both lists hold equal entries, whatever their order. Both lists are sorted in place by file name
    /// first (ordinal).
    /// </summary>
    public override bool Equals(object? obj)
    {
        if (obj is not HotUpdateList other || other.list == null || list == null || other.list.Count != list.Count) return false;
        Comparison<HotUpdateFileInfo> byName = (a, b) => string.CompareOrdinal(a?.fileName, b?.fileName);
        list.Sort(byName);
        other.list.Sort(byName);
        for (int i = 0; i < list.Count; i++)
            if (!Equals(list[i], other.list[i])) return false;
        return true;
    }

    public override int GetHashCode() => list?.Count ?? 0;
}
