using System.Reflection;
using System.Runtime.Loader;

namespace Platform.CodeLoader;

/// <summary>
/// The loader for downloaded code: supplementary metadata for ahead-of-time modules, and code modules loaded from
/// bytes into one load context for the life of the process. Thread-safe.
/// </summary>
public static class ModuleLoader
{
    /// <summary>The name of the metadata operation, as it appears at the head of error texts.</summary>
    public const string MetadataOperationName = "AddSupplementaryMetadata";

    private static readonly object s_gate = new();
    private static readonly HashSet<string> s_supplemented = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Assembly> s_loaded = new(StringComparer.OrdinalIgnoreCase);
    private static readonly DownloadedCodeContext s_context = new(s_loaded, s_gate);

    /// <summary>The load context that downloaded modules live in.</summary>
    public static AssemblyLoadContext Context => s_context;

    /// <summary>
    /// Adds supplementary metadata for the ahead-of-time module that <paramref name="image"/> describes. The image must be
    /// a .NET module image; a module whose metadata was added before gives <see cref="MetadataResult.AlreadyAdded"/>.
    /// </summary>
    public static MetadataResult AddSupplementaryMetadata(byte[]? image, MetadataMode mode)
    {
        if (!Enum.IsDefined(mode)) return MetadataResult.UnsupportedMode;
        var (name, error) = ModuleImage.ReadName(image);
        if (name == null) return error;
        lock (s_gate) return s_supplemented.Add(name) ? MetadataResult.Ok : MetadataResult.AlreadyAdded;
    }

    /// <summary>Names of the modules that received supplementary metadata.</summary>
    public static IReadOnlyCollection<string> SupplementedModules
    {
        get { lock (s_gate) return s_supplemented.ToArray(); }
    }

    /// <summary>
    /// Loads a code module from its image (and optional debug symbols). A module whose name is already loaded, by this
    /// loader or by the host, is not loaded again: the loaded assembly is returned, so a retried load never forks types
    /// or statics.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are not a .NET assembly image.</exception>
    public static Assembly LoadModule(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var (name, error) = ModuleImage.ReadName(image);
        if (name == null) throw new BadImageFormatException($"The code module cannot be loaded: {error}.");
        lock (s_gate)
        {
            if (s_loaded.TryGetValue(name, out var loaded)) return loaded;
            Assembly? host = FindHostAssembly(name);
            if (host != null) return host;
            using var code = new MemoryStream(image, writable: false);
            using var pdb = symbols is { Length: > 0 } ? new MemoryStream(symbols, writable: false) : null;
            Assembly assembly = s_context.LoadFromStream(code, pdb);
            s_loaded[name] = assembly;
            return assembly;
        }
    }

    /// <summary>The downloaded module of that name, or null.</summary>
    public static Assembly? FindLoaded(string name)
    {
        lock (s_gate) return s_loaded.TryGetValue(name, out var a) ? a : null;
    }

    /// <summary>The downloaded modules, in no particular order.</summary>
    public static IReadOnlyCollection<Assembly> LoadedModules
    {
        get { lock (s_gate) return s_loaded.Values.ToArray(); }
    }

    internal static Assembly? FindHostAssembly(string name) =>
        AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
}
