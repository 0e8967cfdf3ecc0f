namespace Packer.Packing;

/// <summary>
/// A folder the packer writes into. The marker file lists what the last pack wrote; a new pack removes exactly those
/// files first, so files that others put there (and a folder given by mistake) are never touched.
/// </summary>
public sealed class OutputFolder
{
    /// <summary>The marker file listing the files of the last pack.</summary>
    public const string MarkerName = ".packer-output";

    private readonly List<string> _files = new();

    private OutputFolder(string root) => Root = root;

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>Relative paths ("/" separators) of the files written, in order.</summary>
    public IReadOnlyList<string> Files => _files;

    /// <summary>Creates <paramref name="path"/> or removes the files an earlier pack left there.</summary>
    public static OutputFolder Prepare(string path)
    {
        var output = new OutputFolder(Path.GetFullPath(path));
        string marker = Path.Combine(output.Root, MarkerName);
        if (File.Exists(marker))
        {
            foreach (string line in File.ReadAllLines(marker))
            {
                if (!IsPlainRelative(line)) continue;
                string full = output.FullPath(line);
                if (File.Exists(full)) File.Delete(full);
                RemoveEmptyFolders(output.Root, Path.GetDirectoryName(full)!);
            }
            File.Delete(marker);
        }
        Directory.CreateDirectory(output.Root);
        return output;
    }

    /// <summary>Writes <paramref name="content"/> at <paramref name="relativePath"/>.</summary>
    public void Write(string relativePath, byte[] content)
    {
        string full = FullPath(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        if (!_files.Contains(relativePath))
        {
            _files.Add(relativePath);
            File.AppendAllText(Path.Combine(Root, MarkerName), relativePath + "\n");
        }
    }

    /// <summary>Writes UTF-8 text (no byte-order mark) at <paramref name="relativePath"/>.</summary>
    public void WriteText(string relativePath, string text) => Write(relativePath, new System.Text.UTF8Encoding(false).GetBytes(text));

    private string FullPath(string relativePath)
    {
        if (!IsPlainRelative(relativePath))
            throw new ArgumentException($"\"{relativePath}\" is not a plain relative path.", nameof(relativePath));
        return Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
    }

    private static bool IsPlainRelative(string path) =>
        !string.IsNullOrEmpty(path) && !path.StartsWith('/') && !path.Contains('\\') && !path.Contains('\0') && !path.Contains(':')
        && path != MarkerName && path.Split('/').All(s => s is not ("" or "." or ".."));

    private static void RemoveEmptyFolders(string root, string folder)
    {
        string top = Path.TrimEndingDirectorySeparator(root);
        while (folder.Length > top.Length && folder.StartsWith(top, StringComparison.Ordinal)
               && Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
        {
            Directory.Delete(folder);
            folder = Path.GetDirectoryName(folder)!;
        }
    }
}
