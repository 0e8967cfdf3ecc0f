namespace Platform.JavaBridge;

/// <summary>The kinds of Java value the bridge carries.</summary>
public enum JavaKind
{
    /// <summary>No value (a void method).</summary>
    Void,
    /// <summary>boolean.</summary>
    Boolean,
    /// <summary>int (32 bits).</summary>
    Int,
    /// <summary>java.lang.String.</summary>
    String,
    /// <summary>String[].</summary>
    StringArray,
    /// <summary>An object reference of a named class or interface.</summary>
    Object,
}

/// <summary>A Java parameter or result type: a kind, and for objects the class or interface name.</summary>
public sealed record JavaType(JavaKind Kind, string? ClassName = null)
{
    /// <summary>The root object class.</summary>
    public const string ObjectClassName = "java.lang.Object";

    /// <summary>void.</summary>
    public static readonly JavaType Void = new(JavaKind.Void);
    /// <summary>boolean.</summary>
    public static readonly JavaType Boolean = new(JavaKind.Boolean);
    /// <summary>int.</summary>
    public static readonly JavaType Int = new(JavaKind.Int);
    /// <summary>String.</summary>
    public static readonly JavaType String = new(JavaKind.String);
    /// <summary>String[].</summary>
    public static readonly JavaType StringArray = new(JavaKind.StringArray);
    /// <summary>java.lang.Object.</summary>
    public static readonly JavaType Object = new(JavaKind.Object, ObjectClassName);

    /// <summary>A reference of the class or interface <paramref name="className"/> ("a.b.C", nested "a.b.C$D").</summary>
    public static JavaType ObjectOf(string className) => new(JavaKind.Object, className);

    /// <summary>The type descriptor as the Java VM writes it ("Z", "I", "Ljava/lang/String;", "[Ljava/lang/String;").</summary>
    public string Descriptor => Kind switch
    {
        JavaKind.Void => "V",
        JavaKind.Boolean => "Z",
        JavaKind.Int => "I",
        JavaKind.String => "Ljava/lang/String;",
        JavaKind.StringArray => "[Ljava/lang/String;",
        _ => "L" + (ClassName ?? ObjectClassName).Replace('.', '/') + ";",
    };

    /// <summary>The method descriptor "(params)result".</summary>
    public static string MethodDescriptor(IEnumerable<JavaType> parameters, JavaType result) =>
        "(" + string.Concat(parameters.Select(p => p.Descriptor)) + ")" + result.Descriptor;

    /// <inheritdoc />
    public override string ToString() => Descriptor;
}
