/*
 * Checks Utility's size text, hashing and directory helper against small inputs and real files in
 * the engine fixture's data folder. xUnit builds a new instance for each case, so the constructor
 * and Dispose bracket each one with the invariant culture and a fresh engine.
 */
using System.Globalization;
using Pelko;

namespace Launcher.Tests.HotUpdate.Runtime.HotUpdate;

public sealed class UtilityTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// The expected size texts use a dot, as in "1.5 KB"; under a comma culture, culture-sensitive
    /// formatting would give "1,5 KB".
    /// </summary>
    public UtilityTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _engine.Dispose();
    }

    /// <summary>
    /// 1023 stays in bytes because it is below 1024, and 1234567 / 1048576 = 1.177 is shown as
    /// 1.18. GB is the largest unit here, so 5000 GB is not converted further.
    /// </summary>
    [Theory]
    [InlineData(0UL, "0 B")]
    [InlineData(1UL, "1 B")]
    [InlineData(512UL, "512 B")]
    [InlineData(1023UL, "1023 B")]
    [InlineData(1024UL, "1 KB")]
    [InlineData(1536UL, "1.5 KB")]
    [InlineData(1048576UL, "1 MB")]
    [InlineData(1073741824UL, "1 GB")]
    [InlineData(5000UL * 1073741824UL, "5000 GB")]
    [InlineData(1234567UL, "1.18 MB")]
    public void FormatBytes_uses_the_largest_unit_not_above_the_value(ulong bytes, string expected) =>
        Assert.Equal(expected, Utility.FormatBytes(bytes));

    [Fact]
    public void ComputeHash_of_a_file_equals_the_hash_of_its_bytes()
    {
        string path = Path.Combine(_engine.DataPath, "f.bin");
        byte[] data = Enumerable.Range(0, 100000).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(path, data);
        string hash = Utility.ComputeHash(path);
        Assert.Equal(Utility.ComputeHash(data), hash);
        Assert.Matches("^[0-9a-f]{32}$", hash);

        // An empty file still has a digest, while a missing file gives an empty string instead of
        // throwing.
        File.WriteAllBytes(path, Array.Empty<byte>());
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utility.ComputeHash(path));
        File.Delete(path); // the stream was closed: the file can go
        Assert.Equal("", Utility.ComputeHash(path));
    }

    [Fact]
    public void ToHash_writes_two_lower_case_digits_per_byte() =>
        Assert.Equal("00ff0aa0", Utility.ToHash(new byte[] { 0x00, 0xff, 0x0a, 0xa0 }));

    [Fact]
    public void CreateDirectoryIfNecessary_creates_missing_parents_only()
    {
        string path = Path.Combine(_engine.DataPath, "a", "b", "c.txt");
        Utility.CreateDirectoryIfNecessary(path);
        Assert.True(Directory.Exists(Path.Combine(_engine.DataPath, "a", "b")));
        Assert.False(File.Exists(path));
        Utility.CreateDirectoryIfNecessary("bare-name.txt"); // no directory part: nothing to do
    }
}
