using System;
using System.IO;
using Platform.Engine.App;
using Platform.Engine.Package;

namespace App;

/// <summary>
/// What the app refuses before anything starts: a screenshot file that cannot be written, a data folder that has no
/// place or cannot be a folder, and an app package that lacks a part the startup cannot do without (no CDN supplies
/// those). Each check only reads, and answers the message naming the path, or null when all is well.
/// </summary>
internal static class StartChecks
{
    /// <summary>Why the environment gives no place for the default data folder (used when --data is not given), or null.</summary>
    public static string? DataHomeRefusal()
    {
        if (AppEnvironment.UserDataHome() != null) return null;
        // Never a data folder relative to wherever the app was started from: the next start elsewhere would not find it.
        string? home = Environment.GetEnvironmentVariable("HOME");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string homeIs = string.IsNullOrEmpty(home) ? "HOME is not set" : $"HOME \"{home}\" is not an existing folder";
        string xdgIs = string.IsNullOrEmpty(xdg) ? "XDG_DATA_HOME is not set" : $"XDG_DATA_HOME \"{xdg}\" is not a full path";
        return $"No data folder: {homeIs} and {xdgIs}, so the per-user data folder has no place. " +
               "Give the data folder with --data DIR, or set HOME to an existing folder or XDG_DATA_HOME to a full path.";
    }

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

    /// <summary>
    /// Why a PNG cannot be written to <paramref name="path"/> (as given to --screenshot): it names a folder, or lies
    /// under a file. A missing folder is no refusal: it is made when the screenshot is written.
    /// </summary>
    public static string? ScreenshotRefusal(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(full))
            return $"--screenshot needs a file to write the PNG to, but \"{full}\" is a folder.";
        for (string? folder = Path.GetDirectoryName(full); folder != null && !Directory.Exists(folder); folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder)) return $"--screenshot cannot write \"{full}\": \"{folder}\" is a file, not a folder.";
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
