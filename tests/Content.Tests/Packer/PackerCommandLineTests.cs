/*
 * Calls the packer's Main inside the test process and checks its exit code and what it leaves on
 * disk. Code 2 means the arguments could not be used, 1 means an input needed for packing was
 * missing, and 0 means both folders were packed.
 */
namespace Content.Tests.Packer;

public sealed class PackerCommandLineTests
{
    /// <summary>
    /// The cases are an option without its value, a missing --module, an unknown option and a
    /// revision count that is not a number.
    /// </summary>
    [Theory]
    [InlineData("--cdn")]
    [InlineData("--cdn", "a", "--package", "b")]
    [InlineData("--bogus")]
    [InlineData("--cdn", "a", "--package", "b", "--module", "m.dll", "--revisions", "x")]
    public void A_bad_command_line_exits_2(params string[] args) => Assert.Equal(2, global::Packer.Program.Main(args));

    [Fact]
    public void A_full_command_line_packs_both_folders()
    {
        using var temp = new TempFolder();
        string cdn = Path.Combine(temp.Path, "cdn"), package = Path.Combine(temp.Path, "package");

        // Metadata is named explicitly because the test's output folder has no metadata folder to
        // fall back on. The packer's own assembly serves as the image and ends up as
        // hotcode/Packer.bytes, while --dev selects the google/dev tree.
        int code = global::Packer.Program.Main(new[]
        {
            "--cdn", cdn, "--package", package, "--module", typeof(global::DemoGame.MainScene).Assembly.Location, "--revisions", "2", "--dev",
            "--metadata", typeof(global::Packer.Program).Assembly.Location,
        });

        Assert.Equal(0, code);
        Assert.Equal("2", File.ReadAllText(Path.Combine(cdn, "google/dev/1.0.0/ver.config")));
        Assert.True(File.Exists(Path.Combine(package, "hotcode/Packer.bytes")));
    }

    [Fact]
    public void A_missing_module_file_exits_1()
    {
        using var temp = new TempFolder();

        Assert.Equal(1, global::Packer.Program.Main(new[] { "--cdn", Path.Combine(temp.Path, "c"), "--package", Path.Combine(temp.Path, "p"), "--module", Path.Combine(temp.Path, "none.dll") }));
    }

    [Fact]
    public void Without_metadata_options_a_packer_whose_build_left_no_modules_beside_it_exits_1_and_writes_nothing()
    {
        // This test's output folder has the packer's assembly but not the "metadata/" folder of the packer's own build.
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, global::Packer.Program.MetadataFolder)));
        using var temp = new TempFolder();
        string cdn = Path.Combine(temp.Path, "cdn"), package = Path.Combine(temp.Path, "package");

        int code = global::Packer.Program.Main(new[] { "--cdn", cdn, "--package", package, "--module", typeof(global::DemoGame.MainScene).Assembly.Location });

        Assert.Equal(1, code);
        // Neither folder may exist, so the search for metadata modules has to fail before any
        // output folder is prepared.
        Assert.False(Directory.Exists(cdn) || Directory.Exists(package));
    }
}
