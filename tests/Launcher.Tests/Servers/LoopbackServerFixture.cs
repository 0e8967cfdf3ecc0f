namespace Launcher.Tests.Servers;

/// <summary>One loopback server shared by the tests of a class.</summary>
public sealed class LoopbackServerFixture : IDisposable
{
    public LoopbackServerFixture() => Server = LoopbackServer.StartAsync().GetAwaiter().GetResult();

    public LoopbackServer Server { get; }

    public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
