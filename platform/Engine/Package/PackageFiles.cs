namespace Platform.Engine.Package;

/// <summary>
/// Read-only access to the app package (the shipped data). Paths are relative, with "/" separators;
/// a rooted path or a ".." segment is refused so nothing outside the package is read this way.
/// </summary>
public static class PackageFiles
{
    /// <summary>The full path of <paramref name="relativePath"/> inside the current host's package.</summary>
    public static string FullPath(string relativePath) => FullPath(EngineHost.Current.App.PackagePath, relativePath);

    /// <summary>The full path of <paramref name="relativePath"/> inside <paramref name="packageRoot"/>.</summary>
    public static string FullPath(string packageRoot, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        string rel = relativePath.Replace('\\', '/');
        if (rel.Length == 0 || rel.StartsWith('/') || Path.IsPathRooted(rel) || rel.Contains('\0')
            || rel.Split('/').Any(s => s == ".."))
            throw new ArgumentException($"\"{relativePath}\" is not a path inside the app package.", nameof(relativePath));
        return Path.Combine(packageRoot, rel);
    }

    /// <summary>Whether the package holds <paramref name="relativePath"/>.</summary>
    public static bool Exists(string relativePath) => File.Exists(FullPath(relativePath));

    /// <summary>The text of a package file (UTF-8), or null when it is absent.</summary>
    public static string? ReadText(string relativePath)
    {
        string path = FullPath(relativePath);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>The bytes of a package file, or null when it is absent.</summary>
    public static byte[]? ReadBytes(string relativePath)
    {
        string path = FullPath(relativePath);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
