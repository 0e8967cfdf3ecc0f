using System.IO.Compression;
using System.Security.Cryptography;

namespace Packer.Packing;

/// <summary>Digest and compression helpers of the packer.</summary>
public static class Hashing
{
    /// <summary>Lower-case hexadecimal MD5.</summary>
    public static string Md5(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>A gzip stream (RFC 1952) of <paramref name="data"/>; the same input always gives the same bytes.</summary>
    public static byte[] Gzip(ReadOnlySpan<byte> data)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }

    /// <summary>The content of a gzip stream.</summary>
    public static byte[] Gunzip(byte[] data)
    {
        using var gz = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var ms = new MemoryStream();
        gz.CopyTo(ms);
        return ms.ToArray();
    }
}
