namespace Platform.JavaBridge;

/// <summary>
/// One static method of a simulated Java class: its name, parameter and result types, and the body that runs on
/// the calling thread with the Java-side arguments (string, bool, int, string[], <see cref="JavaObject"/> or
/// <see cref="JavaCallbackProxy"/>, or null for a reference).
/// </summary>
public sealed class JavaStaticMethod
{
    /// <summary>Creates a method.</summary>
    public JavaStaticMethod(string name, JavaType result, IReadOnlyList<JavaType> parameters, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Result = result;
        Parameters = parameters.ToArray();
        Body = body;
    }

    /// <summary>The method name.</summary>
    public string Name { get; }

    /// <summary>The result type (<see cref="JavaType.Void"/> for none).</summary>
    public JavaType Result { get; }

    /// <summary>The parameter types in order.</summary>
    public IReadOnlyList<JavaType> Parameters { get; }

    /// <summary>The body.</summary>
    public Func<object?[], object?> Body { get; }

    /// <summary>The method's descriptor, for example "(Ljava/lang/String;Z)V".</summary>
    public string Descriptor => JavaType.MethodDescriptor(Parameters, Result);
}
