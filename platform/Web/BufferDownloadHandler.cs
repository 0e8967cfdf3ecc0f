namespace Platform.Web;

/// <summary>Keeps the body in memory; the body of an error status is kept too, so its text can be read.</summary>
public sealed class BufferDownloadHandler : DownloadHandler
{
    private readonly object _gate = new();
    private MemoryStream? _buffer = new();
    private byte[]? _data;

    /// <inheritdoc />
    public override byte[]? Data
    {
        get
        {
            lock (_gate) return _data;
        }
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        lock (_gate) _buffer?.Write(chunk);
    }

    internal override void Finish(bool accepted)
    {
        lock (_gate)
        {
            _data = _buffer?.ToArray() ?? Array.Empty<byte>();
            _buffer = null;
        }
    }

    internal override void Abandon(bool aborted)
    {
        lock (_gate)
        {
            // What arrived before a failure stays readable, as the partial body of a broken response.
            _data = _buffer is { Length: > 0 } ? _buffer.ToArray() : null;
            _buffer = null;
        }
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        lock (_gate)
        {
            _buffer = null;
            _data = null;
        }
    }
}
