/// <summary>File and folder names of the hot-update tree and the app package.</summary>
public static class HotUpdateConfig
{
    public const string HotUpdateStreamDirName = "addressable";
    public const string HotCodeStreamDirName = "hotcode";
    public const string HotUpdateStreamLocalBundleConfig = "bundleList.json";
    internal const string LocalBundleListPath = "addressable/bundleList.json";
    public const string HotUpdateStreamHotCodeFile = "core.bytes";
    public const string HotUpdateUpdateListFileName = "updateList.json";
    public const string HotUpdateVerFileName = "ver.config";
    public const string HotUpdateDebugVerFileName = "debugVer.config";
    public const string HotUpdateDebugListFileName = "debugList.config";
    /// <summary>Offered to the game code; the launcher does not use it.</summary>
    public const string HotUpdateBaseFlag = "Base_";
    public const string LoadOnDemandPattern = @"loadondemand_(\d+)";
}
