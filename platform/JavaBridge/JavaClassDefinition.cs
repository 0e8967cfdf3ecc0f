namespace Platform.JavaBridge;

/// <summary>
/// A simulated Java class: its name, static methods (overloads allowed) and static fields. Register it with
/// <see cref="JavaVm.Register"/> so that <see cref="JavaClass"/> can find it by name.
/// </summary>
public sealed class JavaClassDefinition
{
    private readonly List<JavaStaticMethod> _methods = new();
    private readonly Dictionary<string, (JavaType Type, Func<object?> Read)> _fields = new();

    /// <summary>Creates an empty class named <paramref name="name"/> ("a.b.C").</summary>
    public JavaClassDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The class name.</summary>
    public string Name { get; }

    /// <summary>The static methods.</summary>
    public IReadOnlyList<JavaStaticMethod> Methods => _methods;

    /// <summary>Adds a static method; returns this definition.</summary>
    public JavaClassDefinition Static(string name, JavaType result, JavaType[] parameters, Func<object?[], object?> body)
    {
        _methods.Add(new JavaStaticMethod(name, result, parameters, body));
        return this;
    }

    /// <summary>Adds a static method that returns nothing; returns this definition.</summary>
    public JavaClassDefinition StaticVoid(string name, JavaType[] parameters, Action<object?[]> body) =>
        Static(name, JavaType.Void, parameters, args => { body(args); return null; });

    /// <summary>Adds a static field read through <paramref name="read"/> at each access; returns this definition.</summary>
    public JavaClassDefinition Field(string name, JavaType type, Func<object?> read)
    {
        _fields[name] = (type, read);
        return this;
    }

    internal bool TryGetField(string name, out (JavaType Type, Func<object?> Read) field) => _fields.TryGetValue(name, out field);
}
