/*
 * Checks how ModuleLoader turns raw assembly bytes into loaded modules and how it accepts
 * supplementary metadata. Each test compiles small sources with ModuleCompiler, passes the bytes
 * to the loader, and then calls into the result by reflection or compares the returned result
 * code. Loaded modules remain in the process and are found by name, so tests that load a new
 * module give it a unique name to keep clear of the others.
 */
using System.Reflection;
using Platform.CodeLoader;
using Platform.Engine.Timing;

namespace Platform.Tests.CodeLoader;

public sealed class ModuleLoaderTests
{
    // Names are unique per test run: loaded modules stay for the life of the process.
    private static string UniqueName(string stem) => stem + "_" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Invoke gets a null target, so the method must be public and static. A missing type throws by
    /// name, and an exception inside the method arrives wrapped in TargetInvocationException.
    /// </summary>
    private static object? Call(Assembly assembly, string type, string method, params object?[] args) =>
        assembly.GetType(type, throwOnError: true)!.GetMethod(method)!.Invoke(null, args);

    [Fact]
    public void A_module_loaded_twice_is_one_assembly_with_one_set_of_statics()
    {
        string name = UniqueName("HotGame");
        const string source = "namespace Hot { public static class Entry { public static int Count; public static int Bump() => ++Count; } }";
        byte[] first = ModuleCompiler.Compile(name, source);
        // Same assembly name but another body: if this image were loaded on its own, its first
        // Bump would return 100 and not 1.
        byte[] rebuilt = ModuleCompiler.Compile(name, source.Replace("++Count", "Count += 100"));

        Assembly a = ModuleLoader.LoadModule(first);
        Assert.Equal(1, Call(a, "Hot.Entry", "Bump"));
        Assembly again = ModuleLoader.LoadModule(first);
        Assembly sameName = ModuleLoader.LoadModule(rebuilt);

        Assert.Same(a, again);
        Assert.Same(a, sameName);
        // Count was left at 1 by the call through a, so 2 shows that the later loads neither reset
        // the statics nor brought in the rebuilt body.
        Assert.Equal(2, Call(again, "Hot.Entry", "Bump"));
        Assert.Same(ModuleLoader.Context, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(a));
        Assert.Same(a, ModuleLoader.FindLoaded(name));
    }

    [Fact]
    public void A_module_shares_the_host_types_and_binds_them_by_name_whatever_their_version()
    {
        // Built against a stand-in of the engine assembly with another version: at run time it must bind to the host's.
        byte[] standIn = ModuleCompiler.Compile("Platform.Engine",
            "[assembly: System.Reflection.AssemblyVersion(\"9.9.0.0\")] namespace Platform.Engine.Timing { public sealed class ManualClock { public ManualClock(double start = 0) { } public double Now => 0; } }");
        // Only the module gets a unique name; the assembly it references must keep the host's
        // name, since that name is what the binding goes by.
        string name = UniqueName("HotUsesHost");
        byte[] module = ModuleCompiler.Compile(name,
            "namespace Hot { public static class UsesHost { public static object Make() => new Platform.Engine.Timing.ManualClock(5); public static double Read(Platform.Engine.Timing.ManualClock c) => c.Now; } }",
            ModuleCompiler.Reference(standIn));

        Assembly a = ModuleLoader.LoadModule(module);
        object clock = Call(a, "Hot.UsesHost", "Make")!;
        Assert.IsType<ManualClock>(clock);
        Assert.Equal(5.0, Call(a, "Hot.UsesHost", "Read", clock));
    }

    [Fact]
    public void A_module_resolves_another_downloaded_module_by_name()
    {
        string baseName = UniqueName("HotBase"), userName = UniqueName("HotUser");
        byte[] baseModule = ModuleCompiler.Compile(baseName, "namespace B { public static class Shared { public static string Hello(string w) => \"hello \" + w; } }");
        byte[] user = ModuleCompiler.Compile(userName, "namespace U { public static class Use { public static string Run() => B.Shared.Hello(\"world\"); } }",
            ModuleCompiler.Reference(baseModule));

        // The base module exists only as bytes, with no file to probe for, so it is loaded before
        // Run needs B.Shared.
        ModuleLoader.LoadModule(baseModule);
        Assembly u = ModuleLoader.LoadModule(user);
        Assert.Equal("hello world", Call(u, "U.Use", "Run"));
    }

    [Fact]
    public void A_module_named_like_a_host_assembly_gives_the_host_assembly()
    {
        // The image is valid and holds a type the host assembly lacks; its simple name alone makes
        // the loader answer with the assembly already there.
        byte[] impostor = ModuleCompiler.Compile("Platform.CodeLoader", "namespace X { public static class Y { } }");
        Assert.Same(typeof(ModuleLoader).Assembly, ModuleLoader.LoadModule(impostor));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Metadata_of_a_module_is_added_once(int mode)
    {
        byte[] image = ModuleCompiler.Compile(UniqueName("AotModule"), "namespace A { public class T { } }");
        Assert.Equal(MetadataResult.Ok, ModuleLoader.AddSupplementaryMetadata(image, (MetadataMode)mode));
        // The second call passes SuperSet in both rows while the first passes 0 or 1, so in at
        // least one row the modes differ and the repeat is still recognised by the image.
        Assert.Equal(MetadataResult.AlreadyAdded, ModuleLoader.AddSupplementaryMetadata(image, MetadataMode.SuperSet));
        // Pins the number behind the name, so reordering the enum's members fails here.
        Assert.Equal(5, (int)MetadataResult.AlreadyAdded);
    }

    /// <summary>
    /// Each row holds a label, an image and the expected result. The damaged images derive from one
    /// valid build, so each differs from a good module in one respect only.
    /// </summary>
    public static TheoryData<string, byte[]?, MetadataResult> BadImages()
    {
        byte[] valid = ModuleCompiler.Compile("Truncated", "namespace A { public class T { } }");
        // A copy is edited, because the truncated row below still needs the untouched bytes.
        byte[] noCli = valid.ToArray();
        // Zero the CLI header directory entry (data directory 14 of the optional header): a plain native image.
        int pe = BitConverter.ToInt32(noCli, 0x3C);
        // The offset read from 0x3C points at the PE signature; its 4 bytes and the 20-byte COFF
        // header come before the optional header, which makes 24.
        int optional = pe + 24;
        // The magic 0x20B marks PE32+, whose data directories start 112 bytes into the optional
        // header; in PE32 they start at 96.
        int directories = optional + (BitConverter.ToUInt16(noCli, optional) == 0x20B ? 112 : 96);
        // A directory entry is 8 bytes, an address and a size, so entry 14 begins 14 * 8 = 112
        // bytes after the first.
        Array.Clear(noCli, directories + 14 * 8, 8);
        return new()
        {
            { "null", null, MetadataResult.EmptyImage },
            { "empty", [], MetadataResult.EmptyImage },
            { "text", "not a module"u8.ToArray(), MetadataResult.MalformedImage },
            { "truncated", valid[..300], MetadataResult.MalformedImage },
            { "native", noCli, MetadataResult.NoMetadata },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_images_get_named_errors_and_are_refused_by_the_code_load(string kind, byte[]? image, MetadataResult expected)
    {
        Assert.Equal(expected, ModuleLoader.AddSupplementaryMetadata(image, MetadataMode.SuperSet));
        // The label serves to tell the rows apart in the test output; this check gives the
        // parameter a use.
        Assert.NotEmpty(kind);
        // The null row covers the metadata call only; LoadModule is tried with the other images,
        // including the one that is well formed but has no CLI header.
        if (image != null) Assert.Throws<BadImageFormatException>(() => ModuleLoader.LoadModule(image));
    }

    [Fact]
    public void An_unknown_mode_is_refused()
    {
        // A valid, freshly named image leaves the mode as the only possible reason for the
        // refusal.
        byte[] image = ModuleCompiler.Compile(UniqueName("AotModule"), "namespace A { public class T { } }");
        Assert.Equal(MetadataResult.UnsupportedMode, ModuleLoader.AddSupplementaryMetadata(image, (MetadataMode)7));
        Assert.Equal("AddSupplementaryMetadata", ModuleLoader.MetadataOperationName);
    }
}
