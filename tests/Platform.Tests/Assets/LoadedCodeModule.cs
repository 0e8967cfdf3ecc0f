using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Platform.Engine.Objects;

namespace Platform.Tests.Assets;

/// <summary>
/// A code module made at test time and loaded from its bytes into a load context of its own, as downloaded code
/// is: it holds one behaviour type with a public float field "Speed".
/// </summary>
internal static class LoadedCodeModule
{
    private static readonly Lazy<Assembly> s_module = new(Build);

    public const string TypeName = "DownloadedGame.Mover";
    public const string AssemblyName = "DownloadedGame";

    public static Assembly Module => s_module.Value;

    private static Assembly Build()
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(AssemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(AssemblyName);
        var type = module.DefineType(TypeName, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed, typeof(Behaviour));
        type.DefineField("Speed", typeof(float), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var bytes = new MemoryStream();
        builder.Save(bytes);
        bytes.Position = 0;
        return new AssemblyLoadContext("downloaded-code-test").LoadFromStream(bytes);
    }
}
