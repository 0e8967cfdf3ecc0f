/*
 * Exercises the C# side of a Java bridge against a class that is itself defined in C#. The test
 * class registers an Echo definition for each test, and a test calls it through a JavaClass handle
 * opened by name. Echo's argument-taking void methods store the array they receive in one shared
 * field, so a test checks either that field or the returned value. Failures are told apart by the
 * Java class name carried in JavaException, while unsupported C# types and disposed handles raise
 * ordinary .NET exceptions.
 */
using Platform.Engine.App;
using Platform.JavaBridge;

namespace Platform.Tests.JavaBridge;

public sealed class JavaClassTests : IDisposable
{
    private const string EchoClass = "com.example.test.Echo";
    private readonly EngineFixture _f = new();
    private readonly JavaClassDefinition _echo;
    /// <summary>
    /// Set only from inside Echo's void methods. xUnit builds a new instance per test, so null here
    /// means that no such method body has run.
    /// </summary>
    private object?[]? _received;

    public JavaClassTests()
    {
        var s = JavaType.String;
        // "take" is registered with two parameter lists, so a call has to be matched by its
        // arguments and not by name alone.
        _echo = new JavaClassDefinition(EchoClass)
            .StaticVoid("take", new[] { s, JavaType.Boolean, JavaType.Int, JavaType.StringArray }, a => _received = a)
            .StaticVoid("takeActivity", new[] { JavaType.ObjectOf(JavaPlayer.AndroidActivityClassName) }, a => _received = a)
            .StaticVoid("take", new[] { s }, a => _received = a)
            .Static("twice", JavaType.Int, new[] { JavaType.Int }, a => (int)a[0]! * 2)
            .Static("upper", s, new[] { s }, a => ((string?)a[0])?.ToUpperInvariant())
            .Static("split", JavaType.StringArray, new[] { s }, a => ((string)a[0]!).Split(','))
            .Static("isEmpty", JavaType.Boolean, new[] { s }, a => string.IsNullOrEmpty((string?)a[0]))
            .StaticVoid("fail", Array.Empty<JavaType>(), _ => throw new InvalidOperationException("broken inside"));
        JavaVm.Register(_echo);
    }

    public void Dispose()
    {
        // Takes Echo out while the fixture still exists, the reverse of the order in which the two
        // were set up.
        JavaVm.Unregister(_echo);
        _f.Dispose();
    }

    [Fact]
    public void Arguments_arrive_with_their_Java_types_and_arrays_are_copied()
    {
        using var echo = new JavaClass(EchoClass);
        var tags = new[] { "a", "b" };
        echo.CallStatic("take", "text", true, 7, tags);
        // Had the bridge passed the array itself, the stored arguments would now show "changed"
        // instead of "a".
        tags[0] = "changed";
        Assert.Equal(new object?[] { "text", true, 7, new[] { "a", "b" } }, _received);

        // The cast keeps null as one argument; a bare null could be taken for the whole argument
        // array. It matches the overload with a single String.
        echo.CallStatic("take", (string?)null);
        Assert.Equal(new object?[] { null }, _received);
    }

    [Fact]
    public void Typed_results_come_back_as_the_Java_method_returned_them()
    {
        using var echo = new JavaClass(EchoClass);
        Assert.Equal(42, echo.CallStatic<int>("twice", 21));
        Assert.Equal("ABC", echo.CallStatic<string>("upper", "abc"));
        Assert.Null(echo.CallStatic<string>("upper", (string?)null));
        Assert.Equal(new[] { "x", "y" }, echo.CallStatic<string[]>("split", "x,y"));
        Assert.True(echo.CallStatic<bool>("isEmpty", ""));
    }

    [Fact]
    public void Current_activity_is_read_from_the_player_class_and_passes_where_an_activity_is_taken()
    {
        JavaObject activity;
        // The player handle is disposed as soon as the field is read, so the activity has to stay
        // usable without the class it came from.
        using (var player = new JavaClass(JavaPlayer.ClassName))
            activity = player.GetStatic<JavaObject>(JavaPlayer.CurrentActivityField);
        Assert.True(activity.IsInstanceOf(JavaPlayer.AndroidActivityClassName));

        using var echo = new JavaClass(EchoClass);
        echo.CallStatic("takeActivity", activity);
        Assert.Same(activity, _received![0]);
        // An object argument is matched by its Java class. An ArrayList is no activity, and the
        // error names the signature that was looked for, built from the argument's own class and a
        // void result.
        var notAnActivity = new JavaObject("java.util.ArrayList");
        var e = Assert.Throws<JavaException>(() => echo.CallStatic("takeActivity", notAnActivity));
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaClassName);
        Assert.Contains("(Ljava/util/ArrayList;)V", e.Message);
    }

    /// <summary>
    /// Each row holds a reason, a call and the descriptor expected in the error. The descriptor
    /// comes from the call, not from the registered method: CallStatic&lt;bool&gt;("twice", 1) asks
    /// for twice(I)Z although twice returns an int, so the result type is part of the match.
    /// </summary>
    public static TheoryData<string, Action<JavaClass>, string> Mismatches => new()
    {
        { "int where a String is taken", c => c.CallStatic("take", 5), "take(I)V" },
        { "too few arguments", c => c.CallStatic("take", "a", true), "take(Ljava/lang/String;Z)V" },
        { "a result the method does not have", c => c.CallStatic<bool>("twice", 1), "twice(I)Z" },
        { "a void call of a method with a result", c => c.CallStatic("twice", 1), "twice(I)V" },
        { "an unknown method", c => c.CallStatic("nothing"), "nothing()V" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Calls_that_match_no_Java_signature_raise_NoSuchMethodError(string because, Action<JavaClass> call, string descriptor)
    {
        using var echo = new JavaClass(EchoClass);
        var e = Assert.Throws<JavaException>(() => call(echo));
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaClassName);
        Assert.True(e.Message.Contains(descriptor), because + ": " + e.Message);
        // The lookup failed before any Echo body could store its arguments.
        Assert.Null(_received);
    }

    [Theory]
    [InlineData(5L)]
    [InlineData(1.5f)]
    [InlineData('c')]
    public void Types_the_bridge_does_not_carry_are_refused_before_Java_is_called(object arg)
    {
        using var echo = new JavaClass(EchoClass);
        // The refusal is an ArgumentException and not a NoSuchMethodError, because long, float and
        // char have no mapping here and no signature can be built from them.
        Assert.Throws<ArgumentException>(() => echo.CallStatic("take", arg));
        // The argument fits "twice", so only the requested long result can cause this refusal.
        Assert.Throws<ArgumentException>(() => echo.CallStatic<long>("twice", 1));
    }

    [Fact]
    public void An_exception_inside_Java_reaches_the_caller_as_a_Java_exception()
    {
        using var echo = new JavaClass(EchoClass);
        var e = Assert.Throws<JavaException>(() => echo.CallStatic("fail"));
        // Java code sees a RuntimeException: the C# type InvalidOperationException is dropped and
        // only its text is kept.
        Assert.Equal("java.lang.RuntimeException: broken inside", e.Message);
    }

    [Fact]
    public void Unknown_classes_unloaded_classes_and_released_handles_fail_clearly()
    {
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaClass("com.example.Missing")).JavaClassName);

        var echo = new JavaClass(EchoClass);
        // The handle was opened while Echo existed, so the call fails with NoClassDefFoundError;
        // opening a class that was never there gives ClassNotFoundException.
        JavaVm.Unregister(_echo);
        Assert.Equal("java.lang.NoClassDefFoundError", Assert.Throws<JavaException>(() => echo.CallStatic("take", "x")).JavaClassName);
        // With Echo back in place, the next failure can only come from the disposed handle.
        JavaVm.Register(_echo);
        echo.Dispose();
        Assert.Throws<ObjectDisposedException>(() => echo.CallStatic("take", "x"));
    }

    [Fact]
    public void Off_Android_there_is_no_Java_VM()
    {
        // The platform is switched on a running host, so availability must follow the current
        // setting and not what held when Echo was registered.
        _f.Host.App.Settings.Platform = HostPlatform.Desktop;
        Assert.False(JavaVm.IsAvailable);
        var e = Assert.Throws<JavaException>(() => new JavaClass(JavaPlayer.ClassName));
        Assert.Equal("java.lang.UnsatisfiedLinkError", e.JavaClassName);
    }
}
