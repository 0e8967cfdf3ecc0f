using System.IO;
using Platform.Engine.Package;

namespace App;

/// <summary>
/// What the app refuses before anything starts: a data folder that cannot be a folder, and an app package that
/// lacks a part the startup cannot do without (no CDN supplies those). Each check only reads, and answers the
/// message naming the path, or null when all is well.
/// </summary>
internal static class StartChecks
{
    /// <summary>Why <paramref name="dataPath"/> (a full path) cannot serve as the data folder, or null.</summary>
    public static string? DataFolderRefusal(string dataPath)
    {
        // A folder that merely cannot be written is no refusal: it still serves a warm start.
        for (string? path = dataPath; path != null && !Directory.Exists(path); path = Path.GetDirectoryName(path))
        {
            if (!File.Exists(path)) continue;
            return path == dataPath
                ? $"The data folder \"{dataPath}\" is a file: the app keeps its data in a folder. Give a folder with --data (it is made when missing)."
                : $"The data folder \"{dataPath}\" cannot be made: \"{path}\" is a file. Give a folder with --data (it is made when missing).";
        }
        return null;
    }

    /// <summary>Why the app package in <paramref name="packagePath"/> (a full path) cannot start <paramref name="startup"/>, or null.</summary>
    public static string? PackageRefusal(string packagePath, AppStartup startup)
    {
        if (startup.RequiredPackageFiles.Count == 0 && startup.PackageChecks.Count == 0) return null;
        if (!Directory.Exists(packagePath))
            return $"The app package folder \"{packagePath}\" {(File.Exists(packagePath) ? "is a file, not a folder" : "does not exist")}. " + PackHint;
        foreach (var (path, what) in startup.RequiredPackageFiles)
        {
            if (!File.Exists(PackageFiles.FullPath(packagePath, path)))
                return $"The app package \"{packagePath}\" has no {what} (\"{path}\"): it is not a complete app package. " + PackHint;
        }
        foreach (var check in startup.PackageChecks)
        {
            if (check(packagePath) is string refusal) return refusal + " " + PackHint;
        }
        return null;
    }

    private const string PackHint = "Pack one with content/Packer (see the README) and give its folder with --package.";
}
