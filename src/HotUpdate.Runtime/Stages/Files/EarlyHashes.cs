using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// The hashes of the files that stand in storage when the file stage starts, begun on the thread pool at once, so
/// they run while the version marker and the update list are fetched. Once the list is read, each listed stored file
/// that was there from the start takes its hash from here: the stage writes nothing to storage before then, seeding
/// only writes files that were missing, and a download replaces the hash of its file.
/// </summary>
/// <remarks>
/// Which files the list names is not known while they are read, so some reads are for nothing; they end with the
/// list. No file is begun here once the list has arrived (<see cref="Close"/>): the listed ones not begun by then are
/// hashed in list order with the others. Once the list is read, the hashes nobody took stop at their next chunk
/// (<see cref="Release"/>). So a file the list does not name is read at most once per start, and not past the list;
/// a stage run again hashes ahead only what the last list named.
/// </remarks>
internal sealed class EarlyHashes : IHashSelection
{
    /// <summary>
    /// The most files hashed ahead. A file the list does not name is read for nothing, so a folder full of other
    /// files costs at most this many reads; the listed files past the bound are hashed once the list is read.
    /// </summary>
    public const int MostFiles = 100_000;

    // What became of each file hashed ahead; moved on with compare-and-swap, as workers and the stage race for it.
    private const int NotBegun = 0, Begun = 1, Handed = 2, Dropped = 3;

    private readonly object _gate = new();
    private Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private Tasks.Task<string>[] _hashes = Array.Empty<Tasks.Task<string>>();
    private int[] _states = Array.Empty<int>();
    private bool[] _taken = Array.Empty<bool>();
    private volatile bool _closed;
    private bool _released;

    /// <summary>
    /// Starts hashing the plain files among <paramref name="paths"/> (stored paths in the stage's own form), the
    /// largest first: the list is not known yet, and a large file started last would hold up the walk after all the
    /// others. Links, empty files (nothing to read) and whatever reports no length (a pipe, a device) are left out;
    /// should the list name one, it is hashed once the list is read, as any other. When <paramref name="listedBefore"/>
    /// holds the stored files an earlier list of this process named (a stage run again), only those are hashed ahead:
    /// the others were read for nothing once already. Run on the thread pool, once.
    /// </summary>
    public void Start(List<string> paths, IReadOnlySet<string>? listedBefore = null)
    {
        if (listedBefore != null) paths = paths.FindAll(listedBefore.Contains);
        // One look per file, spread over the hashing workers: a folder of many small files costs little time here.
        var lengths = new long[paths.Count];
        Tasks.Parallel.For(0, paths.Count, new Tasks.ParallelOptions { MaxDegreeOfParallelism = FileHashes.Workers }, i => lengths[i] = PlainLength(paths[i]));
        var plain = new List<(string Path, long Length)>(paths.Count);
        for (int i = 0; i < lengths.Length; i++)
            if (lengths[i] > 0) plain.Add((paths[i], lengths[i]));
        plain.Sort(static (a, b) => b.Length.CompareTo(a.Length));
        var ordered = new string[plain.Count];
        var index = new Dictionary<string, int>(ordered.Length, StringComparer.Ordinal);
        for (int i = 0; i < ordered.Length; i++)
        {
            ordered[i] = plain[i].Path;
            index[ordered[i]] = i;
        }
        lock (_gate)
        {
            // Released before this ran (the stage ended first): nothing is begun at all.
            if (_released) return;
            _index = index;
            _states = new int[ordered.Length];
            _taken = new bool[ordered.Length];
            // Closed already (the list came first): no worker is started only to pass every file over; what stands
            // here is still known, so the stage need not look at it again.
            if (!_closed) _hashes = FileHashes.Start(ordered, this);
        }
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

    /// <summary>The list has arrived: no file is begun from now on. Any thread, any time.</summary>
    public void Close() => _closed = true;

    bool IHashSelection.Begin(int index) => !_closed && Interlocked.CompareExchange(ref _states[index], Begun, NotBegun) == NotBegun;

    bool IHashSelection.Wanted(int index) => Volatile.Read(ref _states[index]) != Dropped;

    /// <summary>
    /// Takes up <paramref name="path"/> for the stage (after <see cref="Start"/> has run): the hash begun for it,
    /// handed out once; null when none was begun, with <paramref name="stood"/> telling whether the file stood there
    /// at the start (it was not begun before the list came, and is the stage's to hash).
    /// </summary>
    public Tasks.Task<string>? Take(string path, out bool stood)
    {
        stood = _index.Remove(path, out int i);
        if (!stood) return null;
        _closed = true;
        // A file not begun yet is never begun now: the stage hashes it in list order with the others.
        if (Interlocked.CompareExchange(ref _states[i], Handed, NotBegun) == NotBegun) return null;
        _taken[i] = true;
        return _hashes[i];
    }

    /// <summary>
    /// Lets go of the hashes nobody took (files the list does not name, or that went missing): those under way stop
    /// at their next chunk, and a file that could not be read is not the stage's concern. Any thread, more than once.
    /// </summary>
    public void Release()
    {
        _closed = true;
        lock (_gate)
        {
            if (_released) return;
            _released = true;
            for (int i = 0; i < _hashes.Length; i++)
            {
                if (_taken[i]) continue;
                Volatile.Write(ref _states[i], Dropped);
                // Only a hash that may still fail needs watching: one passed over has ended cancelled already.
                Tasks.Task<string> hash = _hashes[i];
                if (!hash.IsCompleted || hash.IsFaulted)
                    hash.ContinueWith(static h => _ = h.Exception, Tasks.TaskContinuationOptions.OnlyOnFaulted | Tasks.TaskContinuationOptions.ExecuteSynchronously);
            }
            _index.Clear();
        }
    }
}
