using System.Collections.Generic;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// The hashes of the files that stand in storage when the file stage starts, begun on the thread pool at once, so
/// they run while the version marker and the update list are fetched. Once the list is read, each listed stored file
/// that was there from the start takes its hash from here: the stage writes nothing to storage before then, seeding
/// only writes files that were missing, and a download replaces the hash of its file.
/// </summary>
internal sealed class EarlyHashes
{
    /// <summary>
    /// The most files hashed ahead. A file the list does not name is read for nothing, so a folder full of other
    /// files costs at most this many reads; the listed files past the bound are hashed once the list is read.
    /// </summary>
    public const int MostFiles = 100_000;

    private readonly Dictionary<string, Tasks.Task<string>> _hashes;

    private EarlyHashes(Dictionary<string, Tasks.Task<string>> hashes) => _hashes = hashes;

    /// <summary>Starts hashing <paramref name="paths"/> (stored paths in the stage's own form).</summary>
    public static EarlyHashes Start(List<string> paths)
    {
        Tasks.Task<string>[] started = FileHashes.Start(paths);
        var hashes = new Dictionary<string, Tasks.Task<string>>(paths.Count, System.StringComparer.Ordinal);
        for (int i = 0; i < started.Length; i++) hashes[paths[i]] = started[i];
        return new EarlyHashes(hashes);
    }

    /// <summary>The hash begun for <paramref name="path"/>, handed out once; null when there is none.</summary>
    public Tasks.Task<string>? Take(string path) => _hashes.Remove(path, out Tasks.Task<string>? hash) ? hash : null;

    /// <summary>
    /// Lets go of the hashes nobody took (files the list does not name, or that went missing): they run to their end
    /// unobserved, and a file that could not be read is not the stage's concern.
    /// </summary>
    public void Release()
    {
        foreach (Tasks.Task<string> hash in _hashes.Values)
            hash.ContinueWith(static h => _ = h.Exception, Tasks.TaskContinuationOptions.OnlyOnFaulted | Tasks.TaskContinuationOptions.ExecuteSynchronously);
        _hashes.Clear();
    }
}
