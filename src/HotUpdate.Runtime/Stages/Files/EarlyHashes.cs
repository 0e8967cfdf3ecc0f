using System;
using System.Collections.Generic;
using System.IO;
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

    /// <summary>
    /// Starts hashing the plain files among <paramref name="paths"/> (stored paths in the stage's own form), the
    /// largest first: the list is not known yet, and a large file started last would hold up the walk after all the
    /// others. Links, empty files (nothing to read) and whatever reports no length (a pipe, a device) are left out;
    /// should the list name one, it is hashed once the list is read, as any other.
    /// </summary>
    public static EarlyHashes Start(List<string> paths)
    {
        // One look per file, spread over the hashing workers: a folder of many small files costs little time here.
        var lengths = new long[paths.Count];
        Tasks.Parallel.For(0, paths.Count, new Tasks.ParallelOptions { MaxDegreeOfParallelism = FileHashes.Workers }, i => lengths[i] = PlainLength(paths[i]));
        var plain = new List<(string Path, long Length)>(paths.Count);
        for (int i = 0; i < lengths.Length; i++)
            if (lengths[i] > 0) plain.Add((paths[i], lengths[i]));
        plain.Sort(static (a, b) => b.Length.CompareTo(a.Length));
        var ordered = new string[plain.Count];
        for (int i = 0; i < ordered.Length; i++) ordered[i] = plain[i].Path;
        Tasks.Task<string>[] started = FileHashes.Start(ordered);
        var hashes = new Dictionary<string, Tasks.Task<string>>(ordered.Length, StringComparer.Ordinal);
        for (int i = 0; i < started.Length; i++) hashes[ordered[i]] = started[i];
        return new EarlyHashes(hashes);
    }

    // The length of a plain file with content; 0 for anything else, or for a file that cannot be looked at.
    private static long PlainLength(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || (info.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory)) != 0) return 0;
            return info.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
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
