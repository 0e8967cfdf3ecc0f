/*
 * Covers how an output folder is reused between packs and which paths it accepts. Prepare reads
 * the marker file left by the previous pack and deletes the files it names; WriteText then records
 * each new file in the marker. The tests run Prepare over folders with foreign files or a hostile
 * marker and check what survives.
 */
using global::Packer.Packing;

namespace Content.Tests.Packer;

public sealed class OutputFolderTests
{
    [Fact]
    public void A_new_pack_removes_the_last_packs_files_and_nothing_else()
    {
        using var temp = new TempFolder();
        // Written outside OutputFolder, so no marker names it. It shares "ui" with a packed file,
        // so that folder cannot simply be deleted whole.
        string foreign = temp.Write("ui/UI_Load.json", "keep me"u8.ToArray());
        var first = OutputFolder.Prepare(temp.Path);
        first.WriteText("old/stale.json", "{}");
        first.WriteText("ui/mine.json", "{}");

        var second = OutputFolder.Prepare(temp.Path);
        second.WriteText("new.json", "{}");

        // The folder itself must go too once its only file has been removed.
        Assert.False(Directory.Exists(Path.Combine(temp.Path, "old")));
        Assert.False(File.Exists(Path.Combine(temp.Path, "ui/mine.json")));
        Assert.Equal("keep me", File.ReadAllText(foreign));
        Assert.Equal(new[] { "new.json" }, second.Files);
        Assert.Equal(new[] { "new.json" }, File.ReadAllLines(Path.Combine(temp.Path, OutputFolder.MarkerName)));
    }

    [Fact]
    public void A_marker_that_names_paths_outside_the_folder_removes_nothing_outside()
    {
        using var temp = new TempFolder();
        string outside = temp.Write("outside.txt", "keep"u8.ToArray());
        string folder = Path.Combine(temp.Path, "out");
        Directory.CreateDirectory(folder);
        // Tries a climbing path, a rooted path and the full path of a file that the test itself
        // could delete.
        File.WriteAllText(Path.Combine(folder, OutputFolder.MarkerName), "../outside.txt\n/etc/passwd\n" + outside + "\n");

        OutputFolder.Prepare(folder);

        Assert.True(File.Exists(outside));
    }

    /// <summary>
    /// The backslash and drive forms must be refused on every system, even where they are legal in
    /// file names. A refused path must not be recorded in Files either.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/rooted.txt")]
    [InlineData("a/../../b.txt")]
    [InlineData("a\\b.txt")]
    [InlineData("a//b.txt")]
    [InlineData("c:x.txt")]
    [InlineData("")]
    public void Paths_that_leave_the_folder_are_refused(string path)
    {
        using var temp = new TempFolder();
        var output = OutputFolder.Prepare(Path.Combine(temp.Path, "out"));

        Assert.Throws<ArgumentException>(() => output.WriteText(path, "x"));
        Assert.Empty(output.Files);
    }
}
