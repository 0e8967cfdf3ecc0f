namespace Platform.JavaBridge;

/// <summary>
/// A handle to a Java class found by name. Calls its static methods and reads its static fields; each call is
/// resolved as the Java VM resolves it, by name and by the Java types of the arguments and of the wanted result,
/// so a mismatch is a java.lang.NoSuchMethodError rather than a silent conversion. Arguments may be string,
/// bool, int, string[], <see cref="JavaObject"/>, <see cref="JavaCallbackProxy"/> or null (for a reference);
/// arrays are copied, as the VM copies them. Calls may come from any thread and run on the calling thread.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaClassDefinition _definition;
    private bool _disposed;

    /// <summary>Looks up the class <paramref name="className"/>; java.lang.ClassNotFoundException when there is none.</summary>
    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _definition = JavaVm.Find(className);
    }

    /// <summary>The class name.</summary>
    public string Name => _definition.Name;

    /// <summary>Calls the static method <paramref name="method"/> that returns nothing.</summary>
    public void CallStatic(string method, params object?[] args) => Invoke(method, JavaType.Void, args);

    /// <summary>Calls the static method <paramref name="method"/> whose result is a <typeparamref name="T"/>
    /// (bool, int, string, string[] or <see cref="JavaObject"/>); a Java null comes back as null.</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        object? value = Invoke(method, ResultType(typeof(T)), args);
        if (value == null && typeof(T).IsValueType)
            throw new JavaException("java.lang.NullPointerException", $"{Name}.{method} returned no value");
        return (T)FromJava(value)!;
    }

    /// <summary>Reads the static field <paramref name="field"/> as a <typeparamref name="T"/>.</summary>
    public T GetStatic<T>(string field)
    {
        ThrowIfUnusable();
        JavaType wanted = ResultType(typeof(T));
        if (!_definition.TryGetField(field, out var f) || f.Type.Kind != wanted.Kind)
            throw new JavaException("java.lang.NoSuchFieldError", $"no static field \"{field}\" of type {wanted.Descriptor} in class {Name}");
        return (T)FromJava(f.Read())!;
    }

    /// <summary>Releases the handle; later calls raise <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose() => _disposed = true;

    /// <inheritdoc />
    public override string ToString() => "class " + Name;

    private object? Invoke(string method, JavaType result, object?[]? args)
    {
        ThrowIfUnusable();
        args ??= Array.Empty<object?>();
        foreach (var a in args) CheckCarried(a);
        JavaStaticMethod? target = _definition.Methods.FirstOrDefault(m =>
            m.Name == method && m.Result.Kind == result.Kind && m.Parameters.Count == args.Length &&
            m.Parameters.Select((p, i) => Fits(p, args[i])).All(ok => ok));
        if (target == null)
        {
            string wanted = "(" + string.Concat(args.Select(ArgumentDescriptor)) + ")" + result.Descriptor;
            throw new JavaException("java.lang.NoSuchMethodError", $"no static method \"{method}{wanted}\" in class {Name}");
        }
        object?[] javaArgs = args.Select(ToJava).ToArray();
        try
        {
            return target.Body(javaArgs);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            // An exception inside a Java method reaches .NET as the Java exception it would be.
            throw new JavaException("java.lang.RuntimeException", e.Message, e);
        }
    }

    private void ThrowIfUnusable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        JavaVm.ThrowIfUnavailable();
        if (!JavaVm.IsLoaded(_definition))
            throw new JavaException("java.lang.NoClassDefFoundError", Name + " was unloaded");
    }

    private static void CheckCarried(object? arg)
    {
        switch (arg)
        {
            case null or string or bool or int or string[] or JavaCallbackProxy:
                return;
            case JavaObject o:
                ObjectDisposedException.ThrowIf(o.IsDisposed, o);
                return;
            default:
                throw new ArgumentException(
                    $"A {arg.GetType().Name} cannot be passed to Java: the bridge carries string, bool, int, string[] and Java objects.");
        }
    }

    private static bool Fits(JavaType parameter, object? arg) => (parameter.Kind, arg) switch
    {
        (JavaKind.Boolean, bool) => true,
        (JavaKind.Int, int) => true,
        (JavaKind.String or JavaKind.StringArray or JavaKind.Object, null) => true,
        (JavaKind.String, string) => true,
        (JavaKind.StringArray, string[]) => true,
        (JavaKind.Object, JavaObject o) => o.IsInstanceOf(parameter.ClassName ?? JavaType.ObjectClassName),
        (JavaKind.Object, JavaCallbackProxy p) => parameter.ClassName is JavaType.ObjectClassName || parameter.ClassName == p.InterfaceName,
        (JavaKind.Object, string or string[]) => parameter.ClassName is JavaType.ObjectClassName,
        _ => false,
    };

    private static string ArgumentDescriptor(object? arg) => arg switch
    {
        bool => JavaType.Boolean.Descriptor,
        int => JavaType.Int.Descriptor,
        string => JavaType.String.Descriptor,
        string[] => JavaType.StringArray.Descriptor,
        JavaObject o => JavaType.ObjectOf(o.ClassName).Descriptor,
        JavaCallbackProxy p => JavaType.ObjectOf(p.InterfaceName).Descriptor,
        _ => JavaType.Object.Descriptor,
    };

    private static object? ToJava(object? arg) => arg is string[] a ? a.ToArray() : arg;

    private static object? FromJava(object? value) => value is string[] a ? a.ToArray() : value;

    private static JavaType ResultType(Type t)
    {
        if (t == typeof(bool)) return JavaType.Boolean;
        if (t == typeof(int)) return JavaType.Int;
        if (t == typeof(string)) return JavaType.String;
        if (t == typeof(string[])) return JavaType.StringArray;
        if (t == typeof(JavaObject)) return JavaType.Object;
        throw new ArgumentException($"A Java result cannot be read as {t.Name}: use bool, int, string, string[] or JavaObject.");
    }
}
