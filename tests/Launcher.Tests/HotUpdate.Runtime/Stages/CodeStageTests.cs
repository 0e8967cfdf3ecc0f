/*
 * Tests InitializeCodeRequest, the stage that adds metadata images from the package and then loads
 * the packed modules in core.bytes. The tests write core.bytes into storage themselves, place
 * images where GetAotFilePath points and name them in HotUpdateManager.PatchedAOTAssemblyList, so
 * the file stage is not needed. They then run the stage to its end and check its result, its
 * error, the log and the state of ModuleLoader. A test that runs the stage more than once calls
 * Reset between the runs.
 */
using System.Reflection;
using Launcher.Tests.Servers;
using Packer.Nrbf;
using Pelko;
using Platform.CodeLoader;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

public sealed class CodeStageTests : IClassFixture<PackedCdnFixture>
{
    private readonly PackedCdnFixture _packed;

    public CodeStageTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    /// <summary>
    /// Takes the bytes as the stage will read them: an unzipped MS-NRBF stream, or deliberately
    /// broken data.
    /// </summary>
    private static void StoreCode(StageWorld world, byte[] nrbf) => File.WriteAllBytes(world.Stored("core.bytes"), nrbf);

    private static byte[] ImageOf(Type type) => File.ReadAllBytes(type.Assembly.Location);

    /// <summary>
    /// Uses the stage's own path function, so the image lands where the stage looks for it, whether
    /// or not the module name ends in ".dll".
    /// </summary>
    private static void ShipImage(StageWorld world, string moduleName, byte[] image)
    {
        string path = Path.Combine(world.Package, InitializeCodeRequest.GetAotFilePath(moduleName));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, image);
    }

    [Theory]
    [InlineData("HotUpdate.Runtime.dll", "hotcode/HotUpdate.Runtime.bytes")]
    [InlineData("HotUpdate.Runtime", "hotcode/HotUpdate.Runtime.bytes")]
    [InlineData("Vantor_Utils.DLL", "hotcode/Vantor_Utils.bytes")]
    [InlineData("Plain", "hotcode/Plain.bytes")]
    [InlineData("Platform.Engine.Loop.dll", "hotcode/Platform.Engine.Loop.bytes")]
    public void A_metadata_image_path_drops_only_a_dll_extension(string module, string path) =>
        Assert.Equal(path, InitializeCodeRequest.GetAotFilePath(module));

    [Fact]
    public void The_stage_loads_the_stored_packed_code_whose_modules_then_run()
    {
        using var world = new StageWorld(_packed);
        StoreCode(world, _packed.File(2, "core.bytes").Stored);
        ShipImage(world, "HotUpdate.Runtime.dll", ImageOf(typeof(Request)));
        HotUpdateManager.PatchedAOTAssemblyList = new[] { "HotUpdate.Runtime.dll" };

        var stage = world.Finish(InitializeCodeRequest.InitializeAsync);

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.Contains("HotUpdate.Runtime", ModuleLoader.SupplementedModules);
        // The order matters: the metadata line comes before the module line, so images are handled
        // before the packed code is loaded.
        Assert.Equal(new[] { "加载aot dll HotUpdate.Runtime.dll", "加载dll DemoGame.dll" },
            world.Log().Where(l => l.StartsWith("加载", StringComparison.Ordinal)));
        Assembly game = ModuleLoader.FindLoaded("DemoGame")!;
        Assert.NotNull(game);
        // The module must live in the loader's own context; a copy of DemoGame found in another
        // context would not prove that the stage loaded it.
        Assert.Same(ModuleLoader.Context, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(game));
        // TryParse is called by reflection on the type from the loaded assembly, with a null
        // target because it is static. The version 2 levels give the title checked below.
        object? table = game.GetType("DemoGame.LevelTable")!.GetMethod("TryParse")!.Invoke(null, new object?[] { global::Packer.Demo.DemoContent.LevelsJson(2) });
        Assert.Equal("Star Catcher: Night Sky", table!.GetType().GetProperty("Title")!.GetValue(table));
        Assert.Matches(@"^InitializeCodeRequest Success with \d+\.\d\d seconds$", world.Log()[^1]);
    }

    [Fact]
    public void A_later_run_gets_already_added_metadata_and_still_succeeds()
    {
        using var world = new StageWorld(_packed);
        StoreCode(world, _packed.File(2, "core.bytes").Stored);
        ShipImage(world, "HotUpdate.Runtime", ImageOf(typeof(Request)));
        HotUpdateManager.PatchedAOTAssemblyList = new[] { "HotUpdate.Runtime" };
        Assert.Equal(Request.Result.Success, world.Finish(InitializeCodeRequest.InitializeAsync).result);
        // Clears the first run's state so that the stage can run again in the same process;
        // ModuleLoader still keeps the metadata, as the next assertion shows.
        InitializeCodeRequest.Reset();

        // Asks the loader directly, to make sure that the second run really meets the AlreadyAdded
        // result, which the stage must accept as no failure.
        Assert.Equal(MetadataResult.AlreadyAdded, ModuleLoader.AddSupplementaryMetadata(ImageOf(typeof(Request)), MetadataMode.SuperSet));
        Assert.Equal(Request.Result.Success, world.Finish(InitializeCodeRequest.InitializeAsync).result);
    }

    [Fact]
    public void A_refused_metadata_image_fails_the_stage_with_the_operation_module_and_result_code()
    {
        using var world = new StageWorld(_packed);
        StoreCode(world, _packed.File(2, "core.bytes").Stored);
        // The image file exists but has no bytes, so reading it succeeds and the refusal comes
        // from the loader, as EmptyImage.
        ShipImage(world, "Broken.Module.dll", Array.Empty<byte>());
        HotUpdateManager.PatchedAOTAssemblyList = new[] { "Broken.Module.dll" };

        var stage = world.Finish(InitializeCodeRequest.InitializeAsync);

        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.Equal("AddSupplementaryMetadata:Broken.Module.dll. ret:EmptyImage", stage.error);
        Assert.Contains("InitializeCodeRequest Failed with error AddSupplementaryMetadata:Broken.Module.dll. ret:EmptyImage.", world.Log());
    }

    [Fact]
    public void A_missing_image_fails_the_stage_with_its_read_error_and_later_modules_get_no_metadata()
    {
        using var world = new StageWorld(_packed);
        StoreCode(world, _packed.File(2, "core.bytes").Stored);
        ShipImage(world, "HotUpdate.Infrastructure.dll", ImageOf(typeof(Singleton<>)));
        ShipImage(world, "Servers.Cdn.dll", ImageOf(typeof(global::Servers.Cdn.CdnServer)));
        // The missing module stands between two good ones: the first shows that metadata added
        // before the failure remains, the last that the stage stops there and does not go on down
        // the list.
        HotUpdateManager.PatchedAOTAssemblyList = new[] { "HotUpdate.Infrastructure.dll", "Missing.dll", "Servers.Cdn.dll" };

        var stage = world.Finish(InitializeCodeRequest.InitializeAsync);

        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.EndsWith("(" + HotUpdateManager.GetPlayerDataURl("hotcode/Missing.bytes") + ")", stage.error);
        Assert.Contains("HotUpdate.Infrastructure", ModuleLoader.SupplementedModules);
        Assert.DoesNotContain("Servers.Cdn", ModuleLoader.SupplementedModules);
        Assert.DoesNotContain("加载aot dll Servers.Cdn.dll", world.Log());
    }

    /// <summary>
    /// The columns are a label for failure messages, the bytes to store (null stores nothing) and
    /// the exact error. An empty error accepts any non-empty text.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadCode => new()
    {
        { "a stream whose root is another class", RenamedRoot(), "mergeFileData is null" },
        { "no stored code", null, "" },
        { "not MS-NRBF", new byte[] { 1, 2, 3, 4, 5 }, "" },
        { "still gzip", global::Packer.Packing.Hashing.Gzip(MergeFileDataWriter.ToBytes(new List<KeyValuePair<string, byte[]>>())), "" },
        { "a module the loader rejects", MergeFileDataWriter.ToBytes(new List<KeyValuePair<string, byte[]>> { new("Bad.dll", new byte[] { 7, 7, 7 }) }), "" },
    };

    private static byte[] RenamedRoot()
    {
        byte[] bytes = MergeFileDataWriter.ToBytes(new List<KeyValuePair<string, byte[]>>());
        byte[] name = System.Text.Encoding.UTF8.GetBytes("MergeFileData");
        int at = bytes.AsSpan().IndexOf(name);
        // Changes the last letter of the first "MergeFileData" from a to b. The name keeps its
        // length, so the length prefix still fits and the stream stays readable; only the root
        // class is no longer the expected one.
        bytes[at + name.Length - 1] = (byte)'b';
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadCode))]
    public void Unloadable_code_ends_the_stage_failed_with_a_reason(string what, byte[]? stored, string error)
    {
        using var world = new StageWorld(_packed);
        if (stored != null) StoreCode(world, stored);

        var stage = world.Finish(InitializeCodeRequest.InitializeAsync);

        Assert.True(stage.result == Request.Result.Failed, what);
        if (error.Length > 0) Assert.Equal(error, stage.error);
        else Assert.False(string.IsNullOrEmpty(stage.error), what);
    }

    [Fact]
    public void An_empty_map_loads_nothing_and_succeeds()
    {
        using var world = new StageWorld(_packed);
        // A valid stream with zero entries, unlike the missing or unreadable data above, is a
        // normal result and not an error.
        StoreCode(world, MergeFileDataWriter.ToBytes(new List<KeyValuePair<string, byte[]>>()));

        Assert.Equal(Request.Result.Success, world.Finish(InitializeCodeRequest.InitializeAsync).result);
        // The prefix is shared by the metadata and the module log lines, so this rules out both
        // kinds.
        Assert.DoesNotContain(world.Log(), l => l.StartsWith("加载", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stage_failing_again_on_the_same_exception_writes_its_stack_trace_once_and_its_error_line_every_time()
    {
        using var world = new StageWorld(_packed);
        // With no metadata images to read, the first thing that can fail is the absent core.bytes.
        HotUpdateManager.PatchedAOTAssemblyList = Array.Empty<string>();
        // Runs the stage afresh, expects it to fail and returns its error, so that the messages of
        // separate runs can be compared.
        string Run()
        {
            InitializeCodeRequest.Reset();
            var stage = world.Finish(InitializeCodeRequest.InitializeAsync);
            Assert.Equal(Request.Result.Failed, stage.result);
            return stage.error!;
        }

        string missing = Run();
        Assert.Equal(missing, Run());
        IReadOnlyList<string> errors = world.Log(Platform.Engine.Logging.LogLevel.Error);
        Assert.Equal(2, errors.Count(l => l == "InitializeCodeRequest Failed with error " + missing + "."));
        // A trace is recognised by the exception type at its start and a "\n   at " frame inside.
        // Two equal failures leave one trace but two error lines.
        Assert.Single(errors, l => l.StartsWith("System.IO.FileNotFoundException: ", StringComparison.Ordinal) && l.Contains("\n   at ", StringComparison.Ordinal));

        // Another exception is a new fault: its trace is written.
        StoreCode(world, new byte[] { 1, 2, 3, 4, 5 });
        string garbage = Run();
        errors = world.Log(Platform.Engine.Logging.LogLevel.Error);
        Assert.Equal(2, errors.Count(l => l.Contains("\n   at ", StringComparison.Ordinal)));
        // Three runs give three error lines, two for the missing file and one for the garbage,
        // against only two traces.
        Assert.Equal(3, errors.Count(l => l.StartsWith("InitializeCodeRequest Failed with error ", StringComparison.Ordinal)));
        Assert.NotEqual(missing, garbage);
    }
}
