using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Platform.CodeLoader;

/// <summary>Reads the identity of a .NET module image without loading it.</summary>
internal static class ModuleImage
{
    /// <summary>The module's assembly name (or module name when it has no assembly manifest), or the reason it is unreadable.</summary>
    public static (string? Name, MetadataResult Error) ReadName(byte[]? image)
    {
        if (image == null || image.Length == 0) return (null, MetadataResult.EmptyImage);
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return (null, MetadataResult.NoMetadata);
            MetadataReader reader = pe.GetMetadataReader();
            string name = reader.IsAssembly
                ? reader.GetString(reader.GetAssemblyDefinition().Name)
                : Path.GetFileNameWithoutExtension(reader.GetString(reader.GetModuleDefinition().Name));
            // Touch the type table too, so a manifest over broken tables is caught here and not at load.
            foreach (var handle in reader.TypeDefinitions) _ = reader.GetString(reader.GetTypeDefinition(handle).Name);
            return string.IsNullOrEmpty(name) ? (null, MetadataResult.MalformedImage) : (name, MetadataResult.Ok);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or IOException)
        {
            return (null, MetadataResult.MalformedImage);
        }
    }
}
