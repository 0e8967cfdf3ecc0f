using System;
using System.IO;
using Platform.Engine.App;

namespace App;

/// <summary>
/// The one owner of a data folder: the app holds an exclusive lock on the folder's lock file while it runs, so a
/// second app on the same folder (two updaters writing one persistent folder, two writers of one log) is refused.
/// The operating system drops the lock when the process ends however it ends, so a killed app leaves no stale lock;
/// the file itself is never written and stays.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    private readonly FileStream? _file;

    private DataFolderLock(string path, FileStream? file, string? problem)
    {
        LockPath = path;
        _file = file;
        Problem = problem;
    }

    /// <summary>The lock file.</summary>
    public string LockPath { get; }

    /// <summary>Why this run holds no lock (a folder that cannot be written, where no second app can write either), or null when it holds it.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Locks <paramref name="dataPath"/> (made when missing) for this process; null when another process holds the
    /// lock, in which case nothing was made or written.
    /// </summary>
    public static DataFolderLock? TryTake(string dataPath)
    {
        string path = Path.Combine(dataPath, DataLayout.LockFile);
        try
        {
            Directory.CreateDirectory(dataPath);
            // Read access is enough for the lock, and finds an existing lock file on a disk turned read-only.
            // FileShare.None is what takes the lock: an exclusive flock on Unix, a sharing mode on Windows.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
            return new DataFolderLock(path, file, null);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(path, null, $"The data folder \"{dataPath}\" cannot be written, so this run holds no lock on it: {e.Message}");
        }
    }

    // The open refused because another handle holds the lock, as opposed to a disk that refuses the file.
    private static bool IsHeldElsewhere(IOException e)
    {
        const int WindowsSharingViolation = 32, WindowsLockViolation = 33;
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is WindowsSharingViolation or WindowsLockViolation;
        // On Unix the runtime reports the errno of the failed flock: EWOULDBLOCK.
        int wouldBlock = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11;
        return e.HResult == wouldBlock;
    }

    public void Dispose() => _file?.Dispose();
}
