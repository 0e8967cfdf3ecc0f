using Platform.Engine.Display;

namespace Platform.Assets;

/// <summary>A bytes asset.</summary>
public sealed class BytesAsset : AssetObject
{
    private readonly byte[] _bytes;

    /// <summary>Creates a bytes asset (the array is copied).</summary>
    public BytesAsset(byte[] bytes, string name = "")
    {
        _bytes = (byte[])(bytes ?? throw new ArgumentNullException(nameof(bytes))).Clone();
        Name = name;
    }

    /// <summary>A copy of the bytes.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();
    /// <summary>Number of bytes.</summary>
    public int Length => _bytes.Length;

    /// <inheritdoc />
    protected override AssetObject CreateCopy() => new BytesAsset(_bytes, Name);
}
