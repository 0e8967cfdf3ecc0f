namespace Platform.Web;

/// <summary>
/// Turns a local URL (a "file:" URL or a bare absolute path) into a file of the app package. Local reads exist only
/// for shipped files: anything that resolves outside the package folder is refused.
/// </summary>
internal static class LocalPackagePath
{
    public static bool IsLocal(string url) =>
        url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) || url.StartsWith('/') || (OperatingSystem.IsWindows() && Path.IsPathRooted(url));

    /// <summary>The full path inside <paramref name="packageRoot"/>, or an error text.</summary>
    public static (string? Path, string? Error) Resolve(string url, string? packageRoot)
    {
        if (packageRoot == null) return (null, $"Cannot read \"{url}\": no app package is available.");
        string path;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || !uri.IsFile || !string.IsNullOrEmpty(uri.Host) && !uri.IsLoopback)
                return (null, $"Cannot read \"{url}\": not a local file URL.");
            path = uri.LocalPath;
        }
        else path = url; // a bare path is taken as written, not as an escaped URL
        if (path.Contains('\0')) return (null, $"Cannot read \"{url}\": not a file path.");
        string full = System.IO.Path.GetFullPath(path);
        string root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(packageRoot)) + System.IO.Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(root, comparison))
            return (null, $"Refused to read \"{url}\": local reads are limited to the app package.");
        return (full, null);
    }
}
