using Platform.Engine.Logging;

namespace Platform.Engine.App;

/// <summary>
/// How the app's data folder is laid out: the persistent-data folder that the game code and the hot-update files
/// live in, and beside it the app's own folder (preferences, log, bundle cache, device id, analytics). Files are
/// stored flat in the persistent-data folder under names an update list chooses, so the app's own files must lie
/// outside it: a listed "preferences.json" would otherwise replace the player's preferences.
/// </summary>
public static class DataLayout
{
    /// <summary>The persistent-data folder under the data folder.</summary>
    public const string PersistentFolder = "persistent";

    /// <summary>The app's own folder under the data folder.</summary>
    public const string AppFilesFolder = "app";

    /// <summary>
    /// The lock file in the data folder that the app owning the folder holds while it runs. It is never written
    /// and never deleted: deleting it would let a second app lock a new file while the first still holds the old one.
    /// </summary>
    public const string LockFile = ".lock";

    private const string PreferencesFile = "preferences.json";

    // The mark of a move under way, in the app's folder.
    private const string MovingMark = ".moving-old-layout";

    // Where the app's own files stood before they had a folder of their own: files directly in the data folder.
    private static readonly string[] OldAppFiles =
    {
        PreferencesFile, "app.log", "device-id", "analytics-received.jsonl",
    };

    // The folders of the app among the old files; a file of the same name was a hot-update file.
    private static readonly string[] OldAppFolders = { "asset-cache", "analytics" };

    /// <summary>The app's own folder beside an explicitly chosen persistent-data folder.</summary>
    public static string AppFilesBeside(string persistentDataPath) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentDataPath)) + "-" + AppFilesFolder;

    /// <summary>
    /// Moves a data folder laid out the old way (the app's files and the hot-update files side by side in
    /// <paramref name="dataPath"/>) over to the two folders. The app's own files go to <paramref name="appFilesPath"/>,
    /// the player's preferences first; everything else the old layout held goes to <paramref name="persistentDataPath"/>.
    /// A name the old layout shared (a listed "preferences.json" had replaced the player's file) is taken for the
    /// app's: what the list wrote is downloaded again, the player's file cannot be. Nothing is deleted: an entry whose
    /// new place is taken stays where it is. Every step is a rename, and a mark in the app's folder stands until the
    /// last one, so a start killed halfway finishes the move on the next one.
    /// </summary>
    /// <returns>The number of entries moved.</returns>
    /// <exception cref="IOException">A step failed (a full or read-only disk); see <see cref="PreferencesStillOld"/>.</exception>
    public static int MoveOldLayout(string dataPath, string persistentDataPath, string appFilesPath, EngineLog? log = null)
    {
        if (!Directory.Exists(dataPath)) return 0;
        string mark = Path.Combine(appFilesPath, MovingMark);
        string[] appEntries = OldAppEntries(dataPath);
        if (appEntries.Length == 0 && !File.Exists(mark)) return 0;

        int moved = 0;
        // Listed files were free to be called "persistent" or "app": such a file stands where a folder must go.
        string persistentName = Path.GetFileName(Path.TrimEndingDirectorySeparator(persistentDataPath));
        string appName = Path.GetFileName(Path.TrimEndingDirectorySeparator(appFilesPath));
        var setAside = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string folder in new[] { persistentDataPath, appFilesPath })
        {
            if (!File.Exists(folder)) continue;
            string aside = folder + ".moving-" + Guid.NewGuid().ToString("N")[..8];
            File.Move(folder, aside);
            setAside[aside] = Path.GetFileName(folder);
        }
        Directory.CreateDirectory(persistentDataPath);
        Directory.CreateDirectory(appFilesPath);
        File.WriteAllBytes(mark, Array.Empty<byte>());

        // The player's preferences first: once they moved, a start that fails later still finds them.
        foreach (string entry in appEntries.OrderBy(e => Path.GetFileName(e) == PreferencesFile ? 0 : 1))
            if (Move(entry, Path.Combine(appFilesPath, Path.GetFileName(entry)), log)) moved++;
        var isApp = new HashSet<string>(appEntries.Select(Path.GetFileName)!, StringComparer.Ordinal);
        foreach (string entry in Directory.EnumerateFileSystemEntries(dataPath).ToArray())
        {
            string name = Path.GetFileName(entry);
            // The lock is held by this very run: moved away, it would no longer keep a second app out.
            if (name == persistentName || name == appName || name == LockFile || isApp.Contains(name)) continue;
            if (Move(entry, Path.Combine(persistentDataPath, setAside.GetValueOrDefault(entry, name)), log)) moved++;
        }
        File.Delete(mark);
        log?.Info($"Moved {moved} entries of the old data layout in {dataPath} to {persistentDataPath} and {appFilesPath}");
        return moved;
    }

    /// <summary>
    /// Whether the player's preferences still lie where the old layout kept them, in <paramref name="dataPath"/>
    /// itself: after a move that failed, a run that used the new folders would start the player with new preferences
    /// that hide the old ones for good, so that run keeps the old layout instead.
    /// </summary>
    public static bool PreferencesStillOld(string dataPath) => File.Exists(Path.Combine(dataPath, PreferencesFile));

    private static string[] OldAppEntries(string dataPath)
    {
        var found = new List<string>();
        foreach (string entry in Directory.EnumerateFileSystemEntries(dataPath))
        {
            string name = Path.GetFileName(entry);
            bool file = File.Exists(entry);
            if (file && OldAppFiles.Any(f => name == f || name.StartsWith(f + ".", StringComparison.Ordinal))) found.Add(entry);
            else if (!file && OldAppFolders.Contains(name)) found.Add(entry);
        }
        return found.ToArray();
    }

    private static bool Move(string from, string to, EngineLog? log)
    {
        if (File.Exists(to) || Directory.Exists(to))
        {
            log?.Warning($"{from} stays where it is: {to} exists already.");
            return false;
        }
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
        return true;
    }
}
