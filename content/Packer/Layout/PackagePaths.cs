namespace Packer.Layout;

/// <summary>Where each file lives in the app package (the shipped data folder).</summary>
public static class PackagePaths
{
    /// <summary>A settings asset loaded by class name: "settings/{name}.json".</summary>
    public static string SettingsAsset(string name) => "settings/" + name + ".json";

    /// <summary>The launcher's language table, a text asset loaded by name.</summary>
    public const string LanguageTable = "HotUpdateLang.json";

    /// <summary>The list of bundles shipped in the package.</summary>
    public const string BundleList = "addressable/bundleList.json";

    /// <summary>The folder of the shipped bundles.</summary>
    public const string BundleFolder = "addressable/";

    /// <summary>A UI package of the launcher: "ui/{name}.json".</summary>
    public static string UiPackage(string name) => "ui/" + name + ".json";

    /// <summary>The metadata image of a module: "hotcode/" + the name without a ".dll" extension + ".bytes".</summary>
    public static string MetadataImage(string moduleName)
    {
        string name = moduleName.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? moduleName[..^4] : moduleName;
        return "hotcode/" + name + ".bytes";
    }
}
