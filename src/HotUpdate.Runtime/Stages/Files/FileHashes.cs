using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Threading;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// MD5 of stored files, computed on the thread pool. A few workers take the files in the order given, so the
/// caller, consuming the results in that same order on the main thread, rarely waits, and no frame stalls on a
/// large file.
/// </summary>
internal static class FileHashes
{
    /// <summary>Bytes read per step: large enough that a big file costs few reads.</summary>
    public const int ChunkSize = 1 << 20;

    /// <summary>Hashes running at once: enough to keep the disk and the cores busy, few enough to leave the game its share.</summary>
    public static int Workers { get; } = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    /// <summary>
    /// Starts hashing <paramref name="paths"/> (the same text as <see cref="Utility.ComputeHash(string)"/>: the empty
    /// text for a missing file). Result i belongs to path i; continuations run asynchronously, on the awaiting
    /// code's context.
    /// </summary>
    public static Tasks.Task<string>[] Start(IReadOnlyList<string> paths) => Start(paths, null);

    /// <summary>
    /// As <see cref="Start(IReadOnlyList{string})"/>, reading only what <paramref name="selection"/> still wants; a
    /// file it passes over or stops ends cancelled.
    /// </summary>
    public static Tasks.Task<string>[] Start(IReadOnlyList<string> paths, IHashSelection? selection)
    {
        var results = new Tasks.TaskCompletionSource<string>[paths.Count];
        for (int i = 0; i < results.Length; i++) results[i] = new(Tasks.TaskCreationOptions.RunContinuationsAsynchronously);
        int next = -1;
        void Work()
        {
            int current = -1;
            try
            {
                WorkerStarting?.Invoke();
                byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                try
                {
                    // One hash state per worker, reset by each result: a small file costs its reads, not a new state.
                    using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                    for (current = Interlocked.Increment(ref next); current < paths.Count; current = Interlocked.Increment(ref next))
                    {
                        if (selection != null && !selection.Begin(current))
                        {
                            results[current].TrySetCanceled();
                            continue;
                        }
                        try
                        {
                            if (Compute(paths[current], buffer, md5, selection, current) is { } hash) results[current].TrySetResult(hash);
                            else results[current].TrySetCanceled();
                        }
                        catch (Exception e)
                        {
                            results[current].TrySetException(e);
                        }
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            catch (Exception e)
            {
                // A worker that fails outside a file's own guard (making its hash state, say) ends its own result and
                // every one nobody has taken up yet with its failure: left unset, they would be waited for for ever.
                if (current >= 0 && current < paths.Count) results[current].TrySetException(e);
                for (int i = Interlocked.Increment(ref next); i < paths.Count; i = Interlocked.Increment(ref next)) results[i].TrySetException(e);
            }
        }
        for (int w = 0; w < Math.Min(Workers, paths.Count); w++) Tasks.Task.Run(Work);
        var tasks = new Tasks.Task<string>[results.Length];
        for (int i = 0; i < tasks.Length; i++) tasks[i] = results[i].Task;
        return tasks;
    }

    /// <summary>One file's hash on the thread pool.</summary>
    public static Tasks.Task<string> ComputeAsync(string path) => Tasks.Task.Run(() =>
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            return Compute(path, buffer);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    });

    /// <summary>Raised on the hashing thread as <see cref="Compute(string, byte[], IncrementalHash)"/> starts on a path: how tests count reads.</summary>
    internal static event Action<string>? Reading;

    /// <summary>Raised on the hashing thread before each chunk of a path is read: how tests see a read cut short.</summary>
    internal static event Action<string>? ReadingChunk;

    /// <summary>Raised on each hashing worker as it begins, before it makes its hash state: how tests make a worker fail there.</summary>
    internal static event Action? WorkerStarting;

    /// <summary>The lower-case hexadecimal MD5 of the file's content, or the empty text when there is no such file.</summary>
    public static string Compute(string path, byte[] buffer)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        return Compute(path, buffer, md5);
    }

    /// <summary>As <see cref="Compute(string, byte[])"/>, with <paramref name="md5"/> (an MD5 state, left reset) doing the hashing.</summary>
    public static string Compute(string path, byte[] buffer, IncrementalHash md5) => Compute(path, buffer, md5, null, 0)!;

    // Null once the selection no longer wants file `index`: it is read no further.
    private static string? Compute(string path, byte[] buffer, IncrementalHash md5, IHashSelection? selection, int index)
    {
        Reading?.Invoke(path);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "";
        }
        catch (UnauthorizedAccessException) when (Directory.Exists(path))
        {
            // A folder under the name is no stored file, as for Utility.ComputeHash.
            return "";
        }
        using (stream)
        {
            try
            {
                while (true)
                {
                    if (selection != null && !selection.Wanted(index))
                    {
                        md5.GetHashAndReset();
                        return null;
                    }
                    ReadingChunk?.Invoke(path);
                    int read = stream.Read(buffer, 0, buffer.Length);
                    if (read <= 0) break;
                    md5.AppendData(buffer, 0, read);
                }
            }
            catch
            {
                md5.GetHashAndReset();
                throw;
            }
            return Utility.ToHash(md5.GetHashAndReset());
        }
    }
}
