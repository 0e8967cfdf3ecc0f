using System;
using Platform.Engine.Threading;
using Platform.Store;
using Servers.OrderServer;

namespace App;

/// <summary>
/// The desktop's store billing: every payment is granted at the order server's stand-in store, which issues the
/// purchase token the server later verifies. The answer comes on a later drain of the main thread, as a payment
/// sheet's does.
/// </summary>
public sealed class StandInStoreBilling : IStoreBilling
{
    private readonly StandInStore _store;
    private readonly string _packageName;
    private readonly MainThreadContext _mainThread;

    /// <summary>Pays at <paramref name="store"/> for the app <paramref name="packageName"/>, answering on <paramref name="mainThread"/>.</summary>
    public StandInStoreBilling(StandInStore store, string packageName, MainThreadContext mainThread)
    {
        _store = store;
        _packageName = packageName;
        _mainThread = mainThread;
    }

    /// <inheritdoc />
    public void Pay(string productId, Action<bool, string?, string?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        string token = _store.Pay(_packageName, productId);
        _mainThread.Post(() => answer(true, _packageName, token));
    }
}
