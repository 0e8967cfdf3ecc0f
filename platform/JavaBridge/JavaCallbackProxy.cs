using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.JavaBridge;

/// <summary>
/// Base of .NET objects that implement a Java interface. Pass one where a Java method takes that interface; the Java
/// side then calls it through <see cref="InvokeFromJava"/>, which runs the public instance method of the same name
/// and arity on the derived class. Java calls arrive on Java threads, never on the main thread: a proxy method must
/// only hand its work over (for example to a queue that the main thread drains).
/// </summary>
public abstract class JavaCallbackProxy
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> s_methods = new();

    /// <summary>Creates a proxy of the Java interface <paramref name="interfaceName"/> ("a.b.C$Listener").</summary>
    protected JavaCallbackProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The Java interface this proxy implements.</summary>
    public string InterfaceName { get; }

    /// <summary>
    /// Called by the Java side: runs the method <paramref name="methodName"/> with the Java arguments and returns its
    /// result. A method the proxy lacks raises java.lang.NoSuchMethodError; an exception of the method reaches the
    /// Java caller as a java.lang.RuntimeException.
    /// </summary>
    public object? InvokeFromJava(string methodName, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        MethodInfo? method = s_methods.GetOrAdd((GetType(), methodName, args.Length), static key =>
            key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .FirstOrDefault(m => m.Name == key.Item2 && m.GetParameters().Length == key.Item3));
        if (method == null)
            throw new JavaException("java.lang.NoSuchMethodError",
                $"{InterfaceName}.{methodName} with {args.Length} argument(s) is not implemented by {GetType().Name}");
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new JavaException("java.lang.RuntimeException", e.InnerException.Message, e.InnerException);
        }
        catch (ArgumentException e)
        {
            throw new JavaException("java.lang.IllegalArgumentException", $"{InterfaceName}.{methodName}: {e.Message}", e);
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} implementing {InterfaceName}";
}
