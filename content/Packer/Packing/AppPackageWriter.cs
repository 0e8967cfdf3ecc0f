using System.Reflection;
using System.Text.Json;
using Packer.Layout;

namespace Packer.Packing;

/// <summary>
/// Writes the app package: the settings assets, the launcher's language table and UI packages, the shipped bundles
/// with their list, the metadata images under "hotcode/", and seed copies (stored form) of the shipped version's
/// listed files.
/// </summary>
public static class AppPackageWriter
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    /// <summary>Writes the package for an app that ships <paramref name="shipped"/>.</summary>
    public static void Write(OutputFolder output, PackOptions options, ContentVersion shipped)
    {
        string Json(object o) => JsonSerializer.Serialize(o, s_json);
        output.WriteText(PackagePaths.SettingsAsset("DefaultConfig"), Json(new Dictionary<string, object>
        {
            ["serverType"] = options.ServerType,
            ["isDev"] = options.IsDev,
            ["enableLog"] = true,
            ["enableWarning"] = true,
            ["DebugMode"] = false,
        }));
        output.WriteText(PackagePaths.SettingsAsset("PlatConfig"), Json(new Dictionary<string, object> { ["channel"] = options.Channel }));
        output.WriteText(PackagePaths.SettingsAsset("GameConstConfig"), Json(new Dictionary<string, object>
        {
            ["IsDev"] = options.IsDev,
            ["Version"] = options.ConfigVersion,
            ["ShowLog"] = options.ShowLog,
            ["isHotUpdate"] = options.HotUpdate,
        }));
        foreach (var (name, asset) in options.ExtraSettingsAssets) output.WriteText(PackagePaths.SettingsAsset(CheckName(name)), Json(asset));
        output.WriteText(PackagePaths.LanguageTable, options.LanguageTable ?? DefaultLanguageTable());
        foreach (var (name, content) in LauncherUiPackages()) output.Write(PackagePaths.UiPackage(name), content);

        output.WriteText(PackagePaths.BundleList, Json(shipped.Assets.LocalBundles.Select(b => b.Name).ToArray()));
        foreach (var b in shipped.Assets.LocalBundles) output.Write(PackagePaths.BundleFolder + b.Name, b.Content);

        foreach (var m in options.MetadataModules) output.Write(PackagePaths.MetadataImage(m.Name), m.Content);

        foreach (var f in ListedFile.Of(shipped)) output.Write(f.FileName, f.Stored);
    }

    /// <summary>
    /// Writes (or replaces) the settings asset <paramref name="name"/> in an app package folder, for a caller that
    /// knows a value only after packing (such as the ports of a CDN started on free ports).
    /// </summary>
    public static void WriteSettingsAsset(string packageFolder, string name, object asset)
    {
        string path = Path.Combine(packageFolder, "settings", CheckName(name) + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(asset, s_json), new System.Text.UTF8Encoding(false));
    }

    private static string CheckName(string name) =>
        !string.IsNullOrEmpty(name) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
            ? name
            : throw new ArgumentException($"\"{name}\" is not a settings asset name.", nameof(name));

    /// <summary>The launcher's UI packages (the launch panel's among them) by name, built into the packer.</summary>
    public static IReadOnlyList<(string Name, byte[] Content)> LauncherUiPackages()
    {
        const string prefix = "Packer.Data.ui.", suffix = ".json";
        var assembly = typeof(AppPackageWriter).Assembly;
        var packages = new List<(string, byte[])>();
        foreach (string resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var s = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            packages.Add((resource[prefix.Length..^suffix.Length], copy.ToArray()));
        }
        return packages.Count > 0 ? packages : throw new InvalidOperationException("The packer was built without the launcher's UI packages.");
    }

    /// <summary>The launcher's language table (every launcher text in every language), built into the packer.</summary>
    public static string DefaultLanguageTable()
    {
        using var s = typeof(AppPackageWriter).Assembly.GetManifestResourceStream("Packer.Data.HotUpdateLang.json")
            ?? throw new InvalidOperationException("The packer was built without its language table.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
