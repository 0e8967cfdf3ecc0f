namespace Platform.Store;

/// <summary>
/// What the host offers the game for purchases: the order server account and the store's billing. The host installs
/// both together (or nothing, and the game hides its shop); the downloaded game reads them and never names the host.
/// </summary>
public static class StoreServices
{
    private static Installed? s_installed;

    /// <summary>The account of the installed services, or null.</summary>
    public static StoreAccount? Account => Volatile.Read(ref s_installed)?.Account;

    /// <summary>The store's billing of the installed services, or null.</summary>
    public static IStoreBilling? Billing => Volatile.Read(ref s_installed)?.Billing;

    /// <summary>Reads the account and the billing as one pair; false when nothing is installed.</summary>
    public static bool TryGet([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out StoreAccount? account,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IStoreBilling? billing)
    {
        var installed = Volatile.Read(ref s_installed);
        account = installed?.Account;
        billing = installed?.Billing;
        return installed != null;
    }

    /// <summary>
    /// Installs <paramref name="account"/> and <paramref name="billing"/> in place of any earlier pair; disposing the
    /// result removes them again, unless another pair has been installed since.
    /// </summary>
    public static IDisposable Install(StoreAccount account, IStoreBilling billing)
    {
        ArgumentNullException.ThrowIfNull(account);
        ArgumentNullException.ThrowIfNull(billing);
        var installed = new Installed(account, billing);
        Volatile.Write(ref s_installed, installed);
        return installed;
    }

    private sealed class Installed(StoreAccount account, IStoreBilling billing) : IDisposable
    {
        public StoreAccount Account { get; } = account;
        public IStoreBilling Billing { get; } = billing;

        public void Dispose() => Interlocked.CompareExchange(ref s_installed, null, this);
    }
}
