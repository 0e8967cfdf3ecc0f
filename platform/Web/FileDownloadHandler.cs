using System.Security.Cryptography;

namespace Platform.Web;

/// <summary>
/// Writes the body to a file. The bytes go to a temporary file beside the target, which takes the target's name only
/// once the whole body arrived with a success status, so a failed or aborted download never leaves a partial file
/// under the final name. With <see cref="RemoveFileOnAbort"/>, an abort also deletes any earlier file at the target.
/// With <see cref="HashContent"/>, the MD5 of the bytes is computed as they are written, so a caller that checks the
/// file against a listed hash need not read it again.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    private FileStream? _stream;
    private string? _tempPath;
    private PipelinedMd5? _md5;

    /// <summary>Creates a handler writing to <paramref name="path"/>, hashing the bytes when <paramref name="hashContent"/> is set.</summary>
    public FileDownloadHandler(string path, bool removeFileOnAbort = true, bool hashContent = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        RemoveFileOnAbort = removeFileOnAbort;
        HashContent = hashContent;
    }

    /// <summary>Whether the MD5 of the written bytes is computed on the way (see <see cref="ContentMd5"/>).</summary>
    public bool HashContent { get; }

    /// <summary>
    /// The MD5 of the file's content, set only once the whole body was written and took the target's name; null
    /// without <see cref="HashContent"/> and after an error status, a body cut short, a failure or an abort.
    /// </summary>
    public byte[]? ContentMd5 { get; private set; }

    /// <summary>The target file.</summary>
    public string FilePath { get; }

    /// <summary>Whether an aborted download deletes the target file.</summary>
    public bool RemoveFileOnAbort { get; set; }

    /// <summary>
    /// The error of a write to the file system that failed (a full or read-only disk: the path and the system's
    /// text), or null. It tells a storage failure from a network one, which a retry may mend.
    /// </summary>
    public string? StorageError { get; private set; }

    internal override void Begin(long? contentLength, bool accepted)
    {
        if (!accepted) return; // an error page is not the file asked for
        try
        {
            string dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            _tempPath = Path.Combine(dir, "." + Path.GetFileName(FilePath) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
            _stream = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
            if (HashContent) _md5 = new PipelinedMd5();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteTemp();
            throw WriteFailed(e);
        }
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (_stream == null) return;
        try
        {
            _stream.Write(chunk);
            _md5?.Append(chunk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw WriteFailed(e);
        }
    }

    internal override void Finish(bool accepted)
    {
        if (_stream == null) return;
        try
        {
            // No sync to disk: a process that dies after the rename still leaves the whole file, and a caller that
            // must survive a power cut checks the content (the hot update hashes every stored file at each start).
            _stream.Flush();
            _stream.Dispose();
            _stream = null;
            File.Move(_tempPath!, FilePath, overwrite: true);
            _tempPath = null;
            ContentMd5 = _md5?.GetHash();
            DropHash();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteTemp();
            throw WriteFailed(e);
        }
    }

    internal override void Abandon(bool aborted)
    {
        DeleteTemp();
        if (aborted && RemoveFileOnAbort)
        {
            try { File.Delete(FilePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <inheritdoc />
    public override void Dispose() => DeleteTemp();

    private void DeleteTemp()
    {
        try { _stream?.Dispose(); } catch (IOException) { }
        _stream = null;
        DropHash();
        if (_tempPath == null) return;
        try { File.Delete(_tempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _tempPath = null;
    }

    private WebDataException WriteFailed(Exception e)
    {
        StorageError = $"Cannot write \"{FilePath}\": {e.Message}";
        return new WebDataException(StorageError, e);
    }

    private void DropHash()
    {
        _md5?.Dispose();
        _md5 = null;
    }
}
