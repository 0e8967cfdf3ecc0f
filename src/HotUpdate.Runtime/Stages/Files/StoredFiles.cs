using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Platform.Engine.Logging;

namespace Pelko;

/// <summary>
/// Crash-safe replacement of stored hot-update files. New content is written to a temporary file beside its final
/// name and takes that name in one rename once its hash was checked, so a process killed at any moment leaves each
/// stored file with its old or its new complete content. The temporary files a killed run leaves behind are
/// removed when the next file stage starts.
/// </summary>
internal static class StoredFiles
{
    /// <summary>The suffix of a temporary file; a listed file may not end with it (see <see cref="UpdateListRules"/>).</summary>
    public const string TempSuffix = ".hotupdate-tmp";

    // The web facility writes each download to ".{name}.{8 hex}.part" beside its target before moving it there;
    // its target here is always one of our temporary files.
    private static readonly Regex TransferPart = new(@"^\..+" + Regex.Escape(TempSuffix) + @"\.[0-9a-f]{8}\.part$", RegexOptions.CultureInvariant);

    /// <summary>The temporary file beside <paramref name="storedPath"/>.</summary>
    public static string TempOf(string storedPath) => storedPath + TempSuffix;

    /// <summary>
    /// Deletes the temporary files a killed run left in <paramref name="folder"/> (stored files lie flat there) and
    /// answers the paths of the other files standing there, as the stage names stored files, at most
    /// <paramref name="keepAtMost"/> of them.
    /// </summary>
    public static List<string> RemoveStrays(string folder, int keepAtMost)
    {
        var kept = new List<string>();
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return kept;
        foreach (string path in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(path);
            if (!name.EndsWith(TempSuffix, StringComparison.Ordinal) && !TransferPart.IsMatch(name))
            {
                // The stage's own form of a stored path (see HotUpdateManager.GetDownloadDataPath).
                if (kept.Count < keepAtMost) kept.Add(folder + "/" + name);
                continue;
            }
            try
            {
                Delete(path);
                Log.Info("删除残留的临时文件 " + name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A leftover that cannot go (a read-only disk) is in nobody's way: it is never read as a stored file.
                Log.Warning("无法删除残留的临时文件 " + path + ": " + e.Message);
            }
        }
        return kept;
    }

    /// <summary>
    /// Why no file can be stored in <paramref name="folder"/> (made when missing), or null when one can: a file is
    /// made there and removed again. The message names the folder and the system's reason. A full disk that still
    /// takes an empty file is no such folder: its writes fail on their own.
    /// </summary>
    public static string? WriteRefusal(string folder)
    {
        // Named as a temporary file, so a process killed before it was removed leaves a stray the next stage removes.
        string probe = Path.Combine(folder, ".write-check" + TempSuffix);
        try
        {
            Directory.CreateDirectory(folder);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The folder \"{folder}\" cannot be written ({e.Message})";
        }
    }

    /// <summary>Gives the checked temporary file the stored name, replacing the old copy in one rename.</summary>
    public static void Commit(string tempPath, string storedPath) => File.Move(tempPath, storedPath, overwrite: true);

    /// <summary>Deletes a file when it exists.</summary>
    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// Where the packed code's gzip form waits for its unpack beside <paramref name="storedPath"/>. No listed file's
    /// temporary file can have this name: what stands before its last suffix ends with the suffix too, which the list
    /// rules refuse as a stored name. Like any temporary file, one a killed run left is removed at the next start.
    /// </summary>
    public static string ArchiveOf(string storedPath) => TempOf(TempOf(storedPath));

    /// <summary>
    /// Gunzips the file <paramref name="archivePath"/> (downloaded from <paramref name="source"/>) into
    /// <paramref name="path"/> as a stream (flushed to disk) and returns the MD5 of the unpacked content; the archive
    /// is deleted whatever the outcome. Data that is not gzip, or that unpacks to more than
    /// <paramref name="maxBytes"/>, throws <see cref="InvalidDataException"/> naming <paramref name="source"/> and
    /// leaves no file; the unpack stops at the limit, so a small stream that inflates without end costs at most that
    /// much disk.
    /// </summary>
    public static string GunzipTo(string archivePath, string path, long maxBytes, string source)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        try
        {
            using var archive = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            // The decoder's own word for data that is no gzip names neither the file nor the fault, and it takes an
            // empty file for an empty stream.
            Span<byte> magic = stackalloc byte[2];
            if (archive.ReadAtLeast(magic, 2, throwOnEndOfStream: false) < 2 || magic[0] != 0x1F || magic[1] != 0x8B)
                throw new InvalidDataException($"{source} is not a gzip stream: it does not start with the gzip signature (a server may have unpacked it on the way).");
            archive.Position = 0;
            using var input = new GZipStream(archive, CompressionMode.Decompress);
            using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            byte[] buffer = ArrayPool<byte>.Shared.Rent(FileHashes.ChunkSize);
            try
            {
                int read;
                long total = 0;
                while ((read = ReadUnpacked(input, buffer, source)) > 0)
                {
                    total += read;
                    if (total > maxBytes)
                        throw new InvalidDataException($"{source} unpacks to more than its limit of {maxBytes} bytes; the unpack was stopped there.");
                    md5.AppendData(buffer, 0, read);
                    output.Write(buffer, 0, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            output.Flush(flushToDisk: true);
            return Utility.ToHash(md5.GetHashAndReset());
        }
        catch
        {
            Delete(path);
            throw;
        }
        finally
        {
            Delete(archivePath);
        }
    }

    private static int ReadUnpacked(GZipStream input, byte[] buffer, string source)
    {
        try
        {
            return input.Read(buffer, 0, buffer.Length);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{source} is not a gzip stream: its data is damaged ({e.Message})", e);
        }
    }
}
