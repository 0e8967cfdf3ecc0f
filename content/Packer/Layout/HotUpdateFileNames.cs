/*
 * Fixed names for the files and bundle folder of the hot-update tree, which CdnTreeWriter joins to
 * a version folder's path.
 */
namespace Packer.Layout;

/// <summary>File names of the hot-update tree.</summary>
public static class HotUpdateFileNames
{
    public const string VersionMarker = "ver.config";
    public const string DebugVersionMarker = "debugVer.config";
    public const string DebugList = "debugList.config";
    public const string UpdateList = "updateList.json";
    public const string CodeFile = "core.bytes";
    public const string AssetSettings = "settings.json";
    public const string Catalog = "catalog.json";
    public const string PackedCatalog = "catalog.bundle";
    /// <summary>
    /// Ends in a slash because CdnTreeWriter appends the bundle name directly.
    /// </summary>
    public const string BundleFolder = "addressable/";
}
