using System;
using System.Collections.Generic;

/// <summary>The packed code file "core.bytes": code module images by module name, in the order they load.</summary>
[Serializable]
public class MergeFileData
{
    /// <summary>Module name to module image; null unless filled.</summary>
    public Dictionary<string, byte[]>? data;
}
