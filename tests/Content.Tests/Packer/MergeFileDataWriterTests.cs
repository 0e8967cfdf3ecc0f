/*
 * Checks the writer of merged code files by sending its bytes through the platform's own decoder,
 * mostly by way of MergeFileDataReader, which also asserts the record shape. The cases cover
 * module order, empty and non-ASCII input, duplicate names and truncated data. The last test
 * checks the computed bucket count directly.
 */
using System.Formats.Nrbf;
using Packer.Nrbf;

namespace Content.Tests.Packer;

public sealed class MergeFileDataWriterTests
{
    public static TheoryData<int> Counts => new() { 0, 1, 2, 9 };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_decoder_reads_back_every_module_in_the_order_written(int count)
    {
        // Names count down while sizes grow, so sorting by name would break the order check. With
        // count 2 the list is Module2.dll with 1 byte, then Module1.dll with 101 bytes.
        var modules = Enumerable.Range(0, count)
            .Select(i => new KeyValuePair<string, byte[]>($"Module{count - i}.dll", Enumerable.Range(0, 100 * i + 1).Select(b => (byte)(b + i)).ToArray()))
            .ToList();

        var read = MergeFileDataReader.Read(MergeFileDataWriter.ToBytes(modules));

        Assert.Equal(modules.Select(m => m.Key), read.Select(m => m.Key));
        for (int i = 0; i < count; i++) Assert.Equal(modules[i].Value, read[i].Value);
    }

    [Fact]
    public void Empty_images_and_names_outside_ascii_survive()
    {
        var modules = new List<KeyValuePair<string, byte[]>> { new("游戏.dll", Array.Empty<byte>()), new("b", new byte[] { 0, 255 }) };

        var read = MergeFileDataReader.Read(MergeFileDataWriter.ToBytes(modules));

        Assert.Equal("游戏.dll", read[0].Key);
        Assert.Empty(read[0].Value);
        Assert.Equal(new byte[] { 0, 255 }, read[1].Value);
    }

    [Fact]
    public void A_module_listed_twice_is_refused()
    {
        // The two images differ in length, so it is the repeated name alone that causes the
        // refusal.
        var modules = new List<KeyValuePair<string, byte[]>> { new("a.dll", new byte[1]), new("a.dll", new byte[2]) };

        var e = Assert.Throws<ArgumentException>(() => MergeFileDataWriter.ToBytes(modules));
        Assert.Contains("a.dll", e.Message);
    }

    [Fact]
    public void A_cut_stream_is_refused_by_the_decoder()
    {
        byte[] full = MergeFileDataWriter.ToBytes(new List<KeyValuePair<string, byte[]>> { new("a.dll", new byte[64]) });

        Assert.ThrowsAny<Exception>(() => NrbfDecoder.DecodeClassRecord(new MemoryStream(full[..^10])));
    }

    /// <summary>
    /// A dictionary filled one by one starts at 3 buckets and grows to a prime of at least twice
    /// the size: 3, 7, 17, 37. The fourth entry overflows 3 and gives 7, the eighth gives 17 and
    /// the eighteenth gives 37.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(8, 17)]
    [InlineData(18, 37)]
    public void The_hash_size_is_the_bucket_count_of_a_grown_dictionary(int count, int expected) =>
        Assert.Equal(expected, MergeFileDataWriter.HashSizeFor(count));
}
