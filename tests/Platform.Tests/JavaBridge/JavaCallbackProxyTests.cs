/*
 * Checks calls from the Java side into a C# callback proxy: the thread they arrive on, how
 * failures come back and which proxies a parameter accepts. The constructor registers a small Java
 * class whose setListener stores a proxy and whose work method calls a named method on it from a
 * new thread. Tests reach that class through JavaClass and read the outcome from the listener's
 * queue or from the two fields. The registration lives in the static JavaVm, so Dispose has to
 * undo it.
 */
using System.Collections.Concurrent;
using System.Threading;
using Platform.JavaBridge;

namespace Platform.Tests.JavaBridge;

public sealed class JavaCallbackProxyTests : IDisposable
{
    private const string ListenerInterface = "com.example.test.Service$Listener";
    private readonly EngineFixture _f = new();
    private readonly JavaClassDefinition _service;
    private JavaCallbackProxy? _registered;
    /// <summary>
    /// Carries what the Java thread caught over to the test; left uncaught there, it would end the
    /// test process.
    /// </summary>
    private Exception? _javaSideError;

    public JavaCallbackProxyTests()
    {
        // A Java service that answers on a thread of its own, as SDKs do.
        _service = new JavaClassDefinition("com.example.test.Service")
            .StaticVoid("setListener", new[] { JavaType.ObjectOf(ListenerInterface) }, a => _registered = (JavaCallbackProxy?)a[0])
            .StaticVoid("work", new[] { JavaType.String, JavaType.Int }, a =>
            {
                var thread = new Thread(() =>
                {
                    // The first argument names the proxy method and the second is the code, so
                    // work("onResult", 3) arrives as onResult("done", 3).
                    try { _registered!.InvokeFromJava((string)a[0]!, "done", (int)a[1]!); }
                    catch (Exception e) { _javaSideError = e; }
                });
                thread.Start();
                // Joining makes work return only after the callback has finished, so tests can
                // check its effects without waiting.
                thread.Join();
            });
        JavaVm.Register(_service);
    }

    public void Dispose()
    {
        JavaVm.Unregister(_service);
        _f.Dispose();
    }

    private sealed class Listener : JavaCallbackProxy
    {
        public readonly ConcurrentQueue<(string What, int Code, int Thread)> Calls = new();
        public Listener(string iface = ListenerInterface) : base(iface) { }
        public void onResult(string what, int code) => Calls.Enqueue((what, code, Environment.CurrentManagedThreadId));
        public void onBroken(string what, int code) => throw new InvalidOperationException("listener failed");
    }

    [Fact]
    public void Callbacks_arrive_on_the_Java_thread_and_reach_the_main_thread_only_when_handed_over()
    {
        int main = Environment.CurrentManagedThreadId, handedOverOn = -1;
        var listener = new Listener();
        using var service = new JavaClass("com.example.test.Service");
        service.CallStatic("setListener", listener);
        service.CallStatic("work", "onResult", 3);

        Assert.True(listener.Calls.TryPeek(out var call));
        Assert.Equal(("done", 3), (call.What, call.Code));
        Assert.NotEqual(main, call.Thread);

        // The callback above stayed on the Java thread; work gets to the main thread by being
        // posted, and runs in the next frame.
        _f.Host.Context.Post(() => handedOverOn = Environment.CurrentManagedThreadId);
        _f.Step();
        Assert.Equal(main, handedOverOn);
    }

    [Theory]
    [InlineData("onMissing", "java.lang.NoSuchMethodError")]
    [InlineData("onBroken", "java.lang.RuntimeException")]
    public void Java_side_sees_a_missing_or_failing_proxy_method_as_a_Java_exception(string method, string javaClass)
    {
        using var service = new JavaClass("com.example.test.Service");
        service.CallStatic("setListener", new Listener());
        // The InvalidOperationException of onBroken does not cross over as it is: the Java side
        // sees a RuntimeException.
        service.CallStatic("work", method, 1);
        Assert.Equal(javaClass, Assert.IsType<JavaException>(_javaSideError).JavaClassName);
    }

    [Fact]
    public void A_proxy_of_another_interface_does_not_fit_the_parameter()
    {
        using var service = new JavaClass("com.example.test.Service");
        var e = Assert.Throws<JavaException>(() => service.CallStatic("setListener", new Listener("com.example.Other")));
        // The signature in the message is built from the argument's interface, with slashes for
        // dots and V for void.
        Assert.Contains("setListener(Lcom/example/Other;)V", e.Message);
        // The refusal comes before the body of setListener runs, so nothing was stored.
        Assert.Null(_registered);
    }
}
