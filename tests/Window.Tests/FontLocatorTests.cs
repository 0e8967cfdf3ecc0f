/*
 * Checks how FontLocator.Choose picks a face from a text listing, with no installed font needed.
 */
using Platform.Window;

namespace Window.Tests;

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// A real, empty file, because Choose passes over entries whose file does not exist.
    /// </summary>
    private readonly string _file = Path.GetTempFileName();

    public void Dispose() => File.Delete(_file);

    [Theory]
    [InlineData("wanted regular beats everything", "Noto Sans CJK SC", 2)]
    [InlineData("any regular sans face when the family is missing", "Missing Family", 1)]
    public void Choose_prefers_the_wanted_family_in_regular_then_a_regular_sans_face(string _, string family, int expectedIndex)
    {
        // Each index equals its row. Row 2 wins for the wanted family, since 3 is bold and the
        // file of 5 is missing; for an unknown family row 1 is the first regular sans face.
        string listing = string.Join('\n',
            $"{_file}|0|Noto Serif CJK SC|Regular",
            $"{_file}|1|Noto Sans CJK JP|Regular",
            $"{_file}|2|Noto Sans CJK SC,Noto Sans CJK SC Regular|Regular",
            $"{_file}|3|Noto Sans CJK SC|Bold",
            $"{_file}|4|Noto Sans Mono CJK SC|Regular",
            "/no/such/file.ttc|5|Noto Sans CJK SC|Regular",
            "garbage line");
        Assert.Equal(expectedIndex, FontLocator.Choose(listing, family)!.Index);
    }

    [Fact]
    public void Choose_answers_null_when_no_listed_file_exists()
        => Assert.Null(FontLocator.Choose("/no/such/file.ttc|0|Noto Sans CJK SC|Regular\n", "Noto Sans CJK SC"));
}
