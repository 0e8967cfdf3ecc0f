/*
 * Pins GZipUtil's round trips for text and bytes, the standard gzip form of its output, and its
 * refusal of malformed or truncated input with InvalidDataException instead of an empty result.
 */
using Pelko;

namespace Launcher.Tests.HotUpdate.Infrastructure;

public sealed class GZipUtilTests
{
    [Theory]
    [InlineData("")]
    [InlineData("plain ascii")]
    [InlineData("多字节文本 ✓ with mixed\r\nlines")]
    public void Text_survives_a_round_trip(string text) =>
        Assert.Equal(text, GZipUtil.DecompressString(GZipUtil.CompressString(text)));

    [Fact]
    public void Bytes_larger_than_a_chunk_survive_and_the_output_is_standard_gzip()
    {
        var data = new byte[20000];
        // The fixed seed gives the same bytes on each run. Random bytes hardly compress, so the
        // packed form stays near 20000 bytes and both directions handle large data.
        new Random(7).NextBytes(data);
        byte[] packed = GZipUtil.Compress(data);
        Assert.Equal(new byte[] { 0x1f, 0x8b }, packed.Take(2));
        Assert.Equal(data, GZipUtil.Decompress(packed));
    }

    [Fact]
    public void Data_that_is_not_gzip_throws_invalid_data() =>
        Assert.Throws<InvalidDataException>(() => GZipUtil.Decompress(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }));

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(17)] // shorter than the smallest gzip member (header and trailer)
    public void An_empty_or_headless_stream_throws_invalid_data(int keep)
    {
        // Keeping 0 bytes gives an empty stream, 2 only the gzip magic, and 17 one byte less than
        // a 10-byte header plus an 8-byte trailer.
        byte[] packed = GZipUtil.Compress(new byte[] { 1, 2, 3 });
        Assert.Throws<InvalidDataException>(() => GZipUtil.Decompress(packed.Take(keep).ToArray()));
    }

    [Fact]
    public void Empty_input_still_becomes_a_standard_gzip_member()
    {
        byte[] packed = GZipUtil.Compress(Array.Empty<byte>());
        using var reader = new System.IO.Compression.GZipStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        // The platform's reader also reports the end for a stream with no bytes at all, so the
        // magic bytes are checked too.
        Assert.Equal(-1, reader.ReadByte());
        Assert.Equal(new byte[] { 0x1f, 0x8b }, packed.Take(2));
        Assert.Empty(GZipUtil.Decompress(packed));
    }
}
