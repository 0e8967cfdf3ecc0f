namespace Platform.Web;

/// <summary>
/// Writes the body to a file. The bytes go to a temporary file beside the target, which takes the target's name only
/// once the whole body arrived with a success status, so a failed or aborted download never leaves a partial file
/// under the final name. With <see cref="RemoveFileOnAbort"/>, an abort also deletes any earlier file at the target.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    private FileStream? _stream;
    private string? _tempPath;

    /// <summary>Creates a handler writing to <paramref name="path"/>.</summary>
    public FileDownloadHandler(string path, bool removeFileOnAbort = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        RemoveFileOnAbort = removeFileOnAbort;
    }

    /// <summary>The target file.</summary>
    public string FilePath { get; }

    /// <summary>Whether an aborted download deletes the target file.</summary>
    public bool RemoveFileOnAbort { get; set; }

    internal override void Begin(long? contentLength, bool accepted)
    {
        if (!accepted) return; // an error page is not the file asked for
        try
        {
            string dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            _tempPath = Path.Combine(dir, "." + Path.GetFileName(FilePath) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
            _stream = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteTemp();
            throw new WebDataException($"Cannot write \"{FilePath}\": {e.Message}", e);
        }
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (_stream == null) return;
        try { _stream.Write(chunk); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WebDataException($"Cannot write \"{FilePath}\": {e.Message}", e);
        }
    }

    internal override void Finish(bool accepted)
    {
        if (_stream == null) return;
        try
        {
            _stream.Flush(flushToDisk: true);
            _stream.Dispose();
            _stream = null;
            File.Move(_tempPath!, FilePath, overwrite: true);
            _tempPath = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteTemp();
            throw new WebDataException($"Cannot write \"{FilePath}\": {e.Message}", e);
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
        if (_tempPath == null) return;
        try { File.Delete(_tempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _tempPath = null;
    }
}
