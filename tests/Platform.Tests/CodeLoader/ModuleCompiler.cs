/*
 * Turns C# source text into the bytes of a class library with Roslyn, keeping the result in
 * memory. Compile joins the framework references with those its caller passes. The Reference
 * overloads make such references from a loaded assembly or from bytes that an earlier Compile
 * returned, so one module can be built against another.
 */
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Platform.Tests.CodeLoader;

/// <summary>Compiles a small C# module in memory, as the build of the downloadable code would.</summary>
internal static class ModuleCompiler
{
    /// <summary>
    /// The runtime's own path list is filtered by file name, so a module sees a host assembly only
    /// when the caller references it.
    /// </summary>
    private static readonly MetadataReference[] s_framework =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray();

    public static byte[] Compile(string assemblyName, string source, params MetadataReference[] references)
    {
        var compilation = CSharpCompilation.Create(assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            s_framework.Concat(references),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));
        using var output = new MemoryStream();
        var emitted = compilation.Emit(output);
        // Emit reports compile errors in its result and does not throw, so this check stops a
        // broken source here and shows its diagnostics.
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        return output.ToArray();
    }

    public static MetadataReference Reference(Assembly assembly) => MetadataReference.CreateFromFile(assembly.Location);

    public static MetadataReference Reference(byte[] image) => MetadataReference.CreateFromImage(image);
}
