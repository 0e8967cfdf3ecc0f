using Platform.Engine.Rendering;

namespace Platform.Web;

/// <summary>
/// Downloads a PNG or JPEG image and decodes it on the main thread into <see cref="Texture"/>. Bodies over
/// <see cref="MaxBytes"/> and images wider or taller than <see cref="MaxDimension"/> are refused before decoding.
/// </summary>
public sealed class TextureDownloadHandler : DownloadHandler
{
    /// <summary>The default body cap: 16 MiB.</summary>
    public const int DefaultMaxBytes = 16 << 20;
    /// <summary>The default cap on width and height.</summary>
    public const int DefaultMaxDimension = 4096;

    private MemoryStream? _buffer = new();
    private byte[]? _encoded;

    /// <summary>Creates a handler with the given caps.</summary>
    public TextureDownloadHandler(int maxBytes = DefaultMaxBytes, int maxDimension = DefaultMaxDimension)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxDimension);
        MaxBytes = maxBytes;
        MaxDimension = maxDimension;
    }

    /// <summary>The largest body accepted, in bytes.</summary>
    public int MaxBytes { get; }

    /// <summary>The largest width or height accepted, in pixels.</summary>
    public int MaxDimension { get; }

    /// <summary>The decoded image once the request succeeded; null otherwise.</summary>
    public Image? Texture { get; private set; }

    internal override void Begin(long? contentLength, bool accepted)
    {
        if (accepted && contentLength > MaxBytes)
            throw new WebDataException($"The image is larger than {MaxBytes} bytes.");
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (_buffer == null) return;
        if (_buffer.Length + chunk.Length > MaxBytes)
            throw new WebDataException($"The image is larger than {MaxBytes} bytes.");
        _buffer.Write(chunk);
    }

    internal override void Finish(bool accepted)
    {
        _encoded = accepted ? _buffer?.ToArray() : null;
        _buffer = null;
        if (_encoded != null) ImageDecoder.CheckHeader(_encoded, MaxDimension);
    }

    internal override void FinishOnMainThread()
    {
        if (_encoded == null) return;
        byte[] encoded = _encoded;
        _encoded = null;
        Texture = ImageDecoder.Decode(encoded, MaxDimension);
    }

    internal override void Abandon(bool aborted)
    {
        _buffer = null;
        _encoded = null;
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        _buffer = null;
        _encoded = null;
        Texture = null;
    }
}
