namespace Platform.JavaBridge;

/// <summary>
/// A reference to a Java object held by .NET code (an activity, a context). It names the object's class and the
/// classes and interfaces it can stand for, which decides the parameters it may be passed to.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly string[] _supertypes;

    /// <summary>Creates a reference to an object of <paramref name="className"/> that is also each of <paramref name="supertypes"/>.</summary>
    public JavaObject(string className, params string[] supertypes)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        _supertypes = supertypes.ToArray();
    }

    /// <summary>The object's class.</summary>
    public string ClassName { get; }

    /// <summary>Whether the reference was released.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Whether the object is an instance of <paramref name="className"/> (its class, a supertype, or java.lang.Object).</summary>
    public bool IsInstanceOf(string className) =>
        className == JavaType.ObjectClassName || className == ClassName || _supertypes.Contains(className);

    /// <summary>Releases the reference; the object itself lives on in Java.</summary>
    public void Dispose() => IsDisposed = true;

    /// <inheritdoc />
    public override string ToString() => ClassName + " instance";
}
