using System.Reflection;
using System.Runtime.Loader;

namespace Platform.CodeLoader;

/// <summary>
/// The one load context of downloaded code. A reference resolves first to a module loaded here, then to the host's
/// already-loaded assembly of the same name whatever its version, so downloaded code shares the host's types.
/// </summary>
internal sealed class DownloadedCodeContext : AssemblyLoadContext
{
    private readonly Dictionary<string, Assembly> _loaded;
    private readonly object _gate;

    public DownloadedCodeContext(Dictionary<string, Assembly> loaded, object gate) : base("downloaded-code", isCollectible: false)
    {
        _loaded = loaded;
        _gate = gate;
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        string? name = assemblyName.Name;
        if (name == null) return null;
        lock (_gate)
            if (_loaded.TryGetValue(name, out var mine)) return mine;
        // null lets the default context resolve it (the framework and the host's files); a host assembly that is
        // already loaded is bound by name so that a module built against another version still gets the same types.
        return ModuleLoader.FindHostAssembly(name);
    }
}
