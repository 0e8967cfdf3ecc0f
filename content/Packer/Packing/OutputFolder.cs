namespace Packer.Packing;

/// <summary>
/// A folder the packer writes into. It is emptied first, but only when it is empty already or holds an earlier
/// output of the packer (a marker file says so), so a wrong path never wipes someone's files.
/// </summary>
public sealed class OutputFolder
{
    /// <summary>The marker file the packer leaves in every output folder.</summary>
    public const string MarkerName = ".packer-output";

    private readonly List<string> _files = new();

    private OutputFolder(string root) => Root = root;

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>Relative paths ("/" separators) of the files written, in order.</summary>
    public IReadOnlyList<string> Files => _files;

    /// <summary>Empties (or creates) <paramref name="path"/> for a new output.</summary>
    public static OutputFolder Prepare(string path)
    {
        string root = Path.GetFullPath(path);
        if (Directory.Exists(root))
        {
            bool marked = File.Exists(Path.Combine(root, MarkerName));
            if (!marked && Directory.EnumerateFileSystemEntries(root).Any())
                throw new IOException($"\"{root}\" is not empty and holds no earlier packer output; choose an empty folder.");
            foreach (string dir in Directory.EnumerateDirectories(root)) Directory.Delete(dir, recursive: true);
            foreach (string file in Directory.EnumerateFiles(root)) File.Delete(file);
        }
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, MarkerName), "Written by the content packer; the folder is emptied on the next pack.\n");
        return new OutputFolder(root);
    }

    /// <summary>Writes <paramref name="content"/> at <paramref name="relativePath"/>.</summary>
    public void Write(string relativePath, byte[] content)
    {
        string full = FullPath(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        if (!_files.Contains(relativePath)) _files.Add(relativePath);
    }

    /// <summary>Writes UTF-8 text (no byte-order mark) at <paramref name="relativePath"/>.</summary>
    public void WriteText(string relativePath, string text) => Write(relativePath, new System.Text.UTF8Encoding(false).GetBytes(text));

    private string FullPath(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || relativePath.StartsWith('/') || relativePath.Contains('\\')
            || relativePath.Contains('\0') || relativePath.Split('/').Any(s => s is "" or "." or ".."))
            throw new ArgumentException($"\"{relativePath}\" is not a plain relative path.", nameof(relativePath));
        return Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
    }
}
