using System;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Pelko;

/// <summary>Gzip of byte arrays and of texts (as Base64).</summary>
public class GZipUtil
{
    private const int ChunkSize = 4096;
    // A gzip member is at least a 10-byte header and an 8-byte trailer.
    private const int MinimumLength = 18;

    // The encoder writes nothing at all for empty input; a stream must still be a gzip member, so the empty one is spelt out.
    private static readonly byte[] EmptyMember =
        { 0x1f, 0x8b, 0x08, 0x00, 0, 0, 0, 0, 0x04, 0xff, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>A gzip stream of <paramref name="data"/> at the fastest level.</summary>
    public static byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return (byte[])EmptyMember.Clone();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(data, 0, data.Length);
        return output.ToArray();
    }

    /// <summary>The content of the gzip stream <paramref name="data"/>; throws <see cref="InvalidDataException"/> when it is not gzip.</summary>
    public static byte[] Decompress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The decoder takes an empty or cut-off header as an empty stream; that is not gzip.
        if (data.Length < MinimumLength || data[0] != 0x1f || data[1] != 0x8b)
            throw new InvalidDataException("数据不是 gzip 格式");
        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
            output.Write(buffer, 0, read);
        return output.ToArray();
    }

    /// <summary>Base64 of the gzip of the UTF-8 bytes of <paramref name="str"/>.</summary>
    public static string CompressString(string str) => Convert.ToBase64String(Compress(Encoding.UTF8.GetBytes(str)));

    /// <summary>The UTF-8 text of the gunzipped Base64 text <paramref name="str"/>.</summary>
    public static string DecompressString(string str) => Encoding.UTF8.GetString(Decompress(Convert.FromBase64String(str)));
}
