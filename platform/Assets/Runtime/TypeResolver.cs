using System.Reflection;
using System.Runtime.Loader;

namespace Platform.Assets;

/// <summary>
/// Finds component types by name in every loaded code module: the default context's assemblies and those of every
/// other load context (code loaded from bytes), so data can name types of downloaded code.
/// </summary>
public static class TypeResolver
{
    /// <summary>
    /// The type named <paramref name="name"/> ("Namespace.Type" or "Namespace.Type, Assembly"), or null.
    /// With several matches the most recently loaded module wins, so a reloaded module's types are used.
    /// </summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string typeName = name, assemblyName = "";
        int comma = name.IndexOf(',');
        if (comma >= 0)
        {
            typeName = name[..comma].Trim();
            assemblyName = name[(comma + 1)..].Trim();
            int next = assemblyName.IndexOf(',');
            if (next >= 0) assemblyName = assemblyName[..next].Trim();
        }
        Type? found = null;
        foreach (Assembly a in AllAssemblies())
        {
            if (assemblyName.Length > 0 && !string.Equals(a.GetName().Name, assemblyName, StringComparison.Ordinal)) continue;
            Type? t;
            try { t = a.GetType(typeName, throwOnError: false); }
            catch (Exception) { continue; }
            if (t != null) found = t;
        }
        return found;
    }

    private static IEnumerable<Assembly> AllAssemblies()
    {
        var seen = new HashSet<Assembly>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (seen.Add(a)) yield return a;
        foreach (var context in AssemblyLoadContext.All.ToArray())
            foreach (var a in context.Assemblies.ToArray())
                if (seen.Add(a)) yield return a;
    }
}
