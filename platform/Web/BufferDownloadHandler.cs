namespace Platform.Web;

/// <summary>
/// Keeps the body in memory; the body of an error status is kept too, so its text can be read. A body whose length
/// the response announced goes straight into one array of that size, handed out without a copy. A body of unknown
/// length is gathered in pieces that grow with it and joined once at the end, so what is held while it arrives is
/// never much more than what arrived (a body cut at the request's limit costs about the limit, not twice it).
/// </summary>
public sealed class BufferDownloadHandler : DownloadHandler
{
    /// <summary>Largest announced length taken on trust for the array when the request sets no body limit; a longer body grows as it arrives.</summary>
    public const long MaxPresizedBytes = 64L << 20;

    private const int FirstPieceBytes = 64 << 10;
    private const int LargestPieceBytes = 4 << 20;

    private readonly object _gate = new();
    private readonly List<byte[]> _pieces = new();
    private int _lastFilled;
    private long _gathered;
    private bool _open = true;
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
        // Under a body limit the transfer has already refused an announcement above it, so the length is trusted
        // up to the limit; without one, only up to a fixed size.
        long trusted = Math.Min(Math.Max(BodyLimit, MaxPresizedBytes), Array.MaxLength);
        lock (_gate) _announced = contentLength is > 0 && contentLength <= trusted ? contentLength.Value : -1;
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            if (!_open) return;
            // The array is made with the first body bytes, so a HEAD answer that announces a length costs nothing.
            if (_exact == null && _announced > 0 && _gathered == 0) _exact = new byte[_announced];
            if (_exact != null)
            {
                if (chunk.Length <= _exact.Length - _filled)
                {
                    chunk.CopyTo(_exact.AsSpan(_filled));
                    _filled += chunk.Length;
                    return;
                }
                // More than announced: the transfer fails it, but what arrived is kept readable as before.
                byte[] early = _exact;
                int earlyLength = _filled;
                _exact = null;
                _announced = -1;
                Gather(early.AsSpan(0, earlyLength));
            }
            Gather(chunk);
        }
    }

    internal override void Finish(bool accepted)
    {
        lock (_gate)
        {
            _data = TakeBody() ?? Array.Empty<byte>();
            _open = false;
        }
    }

    internal override void Abandon(bool aborted)
    {
        lock (_gate)
        {
            // What arrived before a failure stays readable, as the partial body of a broken response.
            byte[]? body = TakeBody();
            _data = body is { Length: > 0 } ? body : null;
            _open = false;
        }
    }

    private void Gather(ReadOnlySpan<byte> chunk)
    {
        if (_gathered + chunk.Length > Array.MaxLength)
            throw new WebDataException($"The body does not fit in memory: more than {Array.MaxLength} bytes.");
        while (!chunk.IsEmpty)
        {
            byte[]? last = _pieces.Count > 0 ? _pieces[^1] : null;
            if (last == null || _lastFilled == last.Length)
            {
                // Pieces double up to a few MiB: few pieces for a big body, little slack for a small one.
                int size = last == null ? FirstPieceBytes : Math.Min(last.Length * 2, LargestPieceBytes);
                last = new byte[Math.Max(size, Math.Min(chunk.Length, LargestPieceBytes))];
                _pieces.Add(last);
                _lastFilled = 0;
            }
            int n = Math.Min(chunk.Length, last.Length - _lastFilled);
            chunk[..n].CopyTo(last.AsSpan(_lastFilled));
            _lastFilled += n;
            _gathered += n;
            chunk = chunk[n..];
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
        if (!_open) return null;
        var joined = new byte[_gathered];
        int at = 0;
        for (int i = 0; i < _pieces.Count; i++)
        {
            int n = i == _pieces.Count - 1 ? _lastFilled : _pieces[i].Length;
            _pieces[i].AsSpan(0, n).CopyTo(joined.AsSpan(at));
            _pieces[i] = Array.Empty<byte>(); // each piece can go as soon as it is copied
            at += n;
        }
        DropPieces();
        return joined;
    }

    private void DropPieces()
    {
        _pieces.Clear();
        _lastFilled = 0;
        _gathered = 0;
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        lock (_gate)
        {
            _open = false;
            DropPieces();
            _exact = null;
            _data = null;
        }
    }
}
