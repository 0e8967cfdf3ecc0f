namespace Platform.JavaBridge;

/// <summary>
/// An error raised on the Java side of the bridge (a missing class or method, or an exception thrown by a Java
/// method), carried to the .NET caller. <see cref="Exception.Message"/> reads "javaClass: detail", as a Java
/// stack trace's first line does.
/// </summary>
public sealed class JavaException : Exception
{
    /// <summary>Creates an error of the Java exception class <paramref name="javaClassName"/>.</summary>
    public JavaException(string javaClassName, string detail, Exception? inner = null)
        : base(javaClassName + ": " + detail, inner)
    {
        JavaClassName = javaClassName;
        Detail = detail;
    }

    /// <summary>The Java exception class, for example "java.lang.NoSuchMethodError".</summary>
    public string JavaClassName { get; }

    /// <summary>The message without the class name.</summary>
    public string Detail { get; }
}
