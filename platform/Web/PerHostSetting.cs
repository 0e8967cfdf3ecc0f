using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Platform.Web;

/// <summary>
/// A setting each engine host may carry a value of its own for; a host without one, and code running without a
/// host, get the setting's default. A host that ends takes its value with it.
/// </summary>
internal static class PerHostSetting<T> where T : class
{
    private static readonly ConditionalWeakTable<EngineHost, T> s_byHost = new();

    /// <summary>The value of the current host, or <paramref name="fallback"/> when there is none or it has none.</summary>
    public static T Current(T fallback) => EngineHost.CurrentOrNull is { } host ? For(host, fallback) : fallback;

    /// <summary>The value of <paramref name="host"/>, or <paramref name="fallback"/> when it was given none.</summary>
    public static T For(EngineHost host, T fallback)
    {
        ArgumentNullException.ThrowIfNull(host);
        return s_byHost.TryGetValue(host, out T? value) ? value : fallback;
    }

    /// <summary>Gives <paramref name="host"/> its value.</summary>
    public static void Use(EngineHost host, T value)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(value);
        s_byHost.AddOrUpdate(host, value);
    }
}
