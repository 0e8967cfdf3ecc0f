namespace Addressable.Tests.Fixtures;

/// <summary>
/// Starts the bundle server for each test; the host with its group is made at first use, on the test's own thread,
/// which the host then takes as its main thread.
/// </summary>
public abstract class GroupTestBase : IAsyncLifetime
{
    private BundleServer _server = null!;
    private GroupFixture? _fixture;

    internal GroupFixture F => _fixture ??= GroupFixture.Create(_server);

    public async Task InitializeAsync() => _server = await BundleServer.StartAsync();

    public async Task DisposeAsync()
    {
        _fixture?.Dispose();
        await _server.DisposeAsync();
    }
}
