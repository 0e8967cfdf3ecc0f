using global::Packer.Packing;

namespace Content.Tests.Packer;

public sealed class OutputFolderTests
{
    [Fact]
    public void A_folder_with_foreign_files_is_refused_and_left_alone()
    {
        using var temp = new TempFolder();
        string mine = temp.Write("notes.txt", "keep me"u8.ToArray());

        var e = Assert.Throws<IOException>(() => OutputFolder.Prepare(temp.Path));

        Assert.Contains("not empty", e.Message);
        Assert.True(File.Exists(mine));
    }

    [Fact]
    public void An_earlier_output_is_emptied_before_the_next()
    {
        using var temp = new TempFolder();
        var first = OutputFolder.Prepare(temp.Path);
        first.WriteText("old/stale.json", "{}");

        var second = OutputFolder.Prepare(temp.Path);
        second.WriteText("new.json", "{}");

        Assert.False(Directory.Exists(Path.Combine(temp.Path, "old")));
        Assert.Equal(new[] { "new.json" }, second.Files);
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/rooted.txt")]
    [InlineData("a/../../b.txt")]
    [InlineData("a\\b.txt")]
    [InlineData("a//b.txt")]
    [InlineData("")]
    public void Paths_that_leave_the_folder_are_refused(string path)
    {
        using var temp = new TempFolder();
        var output = OutputFolder.Prepare(Path.Combine(temp.Path, "out"));

        Assert.Throws<ArgumentException>(() => output.WriteText(path, "x"));
        Assert.Empty(output.Files);
    }
}
