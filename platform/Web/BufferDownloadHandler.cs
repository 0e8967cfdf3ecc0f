namespace Platform.Web;

/// <summary>
/// Keeps the body in memory; the body of an error status is kept too, so its text can be read. A body whose length
/// the response announced goes straight into one array of that size, handed out without a copy.
/// </summary>
public sealed class BufferDownloadHandler : DownloadHandler
{
    /// <summary>Largest announced length taken on trust for the array; a longer body grows as it arrives.</summary>
    public const long MaxPresizedBytes = 64L << 20;

    private readonly object _gate = new();
    private MemoryStream? _buffer = new();
    private long _announced = -1;
    private byte[]? _exact;
    private int _filled;
    private byte[]? _data;

    /// <inheritdoc />
    public override byte[]? Data
    {
        get
        {
            lock (_gate) return _data;
        }
    }

    internal override void Begin(long? contentLength, bool accepted)
    {
        lock (_gate) _announced = contentLength is > 0 and <= MaxPresizedBytes ? contentLength.Value : -1;
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            if (_buffer == null) return;
            // The array is made with the first body bytes, so a HEAD answer that announces a length costs nothing.
            if (_exact == null && _announced > 0 && _buffer.Length == 0) _exact = new byte[_announced];
            if (_exact != null)
            {
                if (chunk.Length <= _exact.Length - _filled)
                {
                    chunk.CopyTo(_exact.AsSpan(_filled));
                    _filled += chunk.Length;
                    return;
                }
                // More than announced: the transfer fails it, but what arrived is kept readable as before.
                _buffer.Write(_exact, 0, _filled);
                _exact = null;
                _announced = -1;
            }
            _buffer.Write(chunk);
        }
    }

    internal override void Finish(bool accepted)
    {
        lock (_gate)
        {
            _data = TakeBody() ?? Array.Empty<byte>();
            _buffer = null;
        }
    }

    internal override void Abandon(bool aborted)
    {
        lock (_gate)
        {
            // What arrived before a failure stays readable, as the partial body of a broken response.
            byte[]? body = TakeBody();
            _data = body is { Length: > 0 } ? body : null;
            _buffer = null;
        }
    }

    private byte[]? TakeBody()
    {
        if (_exact != null)
        {
            byte[] body = _filled == _exact.Length ? _exact : _exact.AsSpan(0, _filled).ToArray();
            _exact = null;
            return body;
        }
        return _buffer?.ToArray();
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        lock (_gate)
        {
            _buffer = null;
            _exact = null;
            _data = null;
        }
    }
}
