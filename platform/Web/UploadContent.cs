using System.Net;
using System.Net.Http;

namespace Platform.Web;

/// <summary>
/// A request body sent in pieces, each counted as it leaves, so a slow upload counts as a transfer that moves and is
/// not taken for a stalled one while it is still going; once the last piece has left, the request is told, since
/// from then on the wait is for the server to answer.
/// </summary>
internal sealed class UploadContent : HttpContent
{
    private const int PieceSize = 16 * 1024;

    private readonly byte[] _body;
    private readonly Action<int> _sent;
    private readonly Action? _allSent;

    public UploadContent(byte[] body, Action<int> sent, Action? allSent)
    {
        _body = body;
        _sent = sent;
        _allSent = allSent;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        for (int offset = 0; offset < _body.Length; offset += PieceSize)
        {
            int n = Math.Min(PieceSize, _body.Length - offset);
            await stream.WriteAsync(_body.AsMemory(offset, n), cancellationToken).ConfigureAwait(false);
            _sent(n);
        }
        _allSent?.Invoke();
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _body.Length;
        return true;
    }
}
