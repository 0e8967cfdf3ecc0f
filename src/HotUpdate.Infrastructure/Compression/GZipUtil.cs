using System;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Pelko;

/// <summary>Gzip of byte arrays and of texts (as Base64).</summary>
public class GZipUtil
{
    private const int ChunkSize = 4096;

    /// <summary>A gzip stream of <paramref name="data"/> at the fastest level.</summary>
    public static byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(data, 0, data.Length);
        return output.ToArray();
    }

    /// <summary>The content of the gzip stream <paramref name="data"/>; throws <see cref="InvalidDataException"/> when it is not gzip.</summary>
    public static byte[] Decompress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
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
