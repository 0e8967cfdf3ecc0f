using Platform.Engine;

namespace Platform.JavaBridge;

/// <summary>
/// The simulated Java VM of the Android host: the registry of the Java classes the app can reach. It exists only
/// while the current engine host reports Android; elsewhere every lookup fails as it would with no VM at all.
/// The host player class (<see cref="JavaPlayer"/>) is always present; other classes (an SDK stand-in) register
/// themselves. Thread-safe.
/// </summary>
public static class JavaVm
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, JavaClassDefinition> s_classes = new();

    static JavaVm() => Register(JavaPlayer.Definition);

    /// <summary>Whether a Java VM is reachable: the current host runs as Android.</summary>
    public static bool IsAvailable => EngineHost.CurrentOrNull is { } host && host.App.IsAndroid;

    /// <summary>Adds a class, replacing one of the same name.</summary>
    public static void Register(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (s_gate) s_classes[definition.Name] = definition;
    }

    /// <summary>Removes <paramref name="definition"/> when it is the class registered under its name.</summary>
    public static bool Unregister(JavaClassDefinition definition)
    {
        lock (s_gate)
        {
            if (!s_classes.TryGetValue(definition.Name, out var current) || current != definition) return false;
            s_classes.Remove(definition.Name);
            return true;
        }
    }

    /// <summary>Whether <paramref name="definition"/> is still the registered class of its name.</summary>
    internal static bool IsLoaded(JavaClassDefinition definition)
    {
        lock (s_gate) return s_classes.TryGetValue(definition.Name, out var current) && current == definition;
    }

    /// <summary>The class registered as <paramref name="name"/>; raises the VM's own errors when there is none.</summary>
    internal static JavaClassDefinition Find(string name)
    {
        ThrowIfUnavailable();
        lock (s_gate)
        {
            if (s_classes.TryGetValue(name, out var definition)) return definition;
        }
        throw new JavaException("java.lang.ClassNotFoundException", name);
    }

    internal static void ThrowIfUnavailable()
    {
        if (!IsAvailable)
            throw new JavaException("java.lang.UnsatisfiedLinkError", "no Java VM: the host platform is not Android");
    }
}
