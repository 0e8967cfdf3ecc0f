/*
 * Tests a static slot that holds a store account and its billing as one pair. Install fills the
 * slot and returns a handle, and disposing that handle withdraws the pair only while it is still
 * the current one. Because the slot is shared by the whole process, the class empties it after
 * each test.
 */
using Platform.Store;

namespace Platform.Tests.Store;

public sealed class StoreServicesTests : IDisposable
{
    private sealed class NoBilling : IStoreBilling
    {
        public void Pay(string productId, Action<bool, string?, string?> answer) => answer(false, null, null);
    }

    /// <summary>
    /// Token and sign key both contain "secret", so one search of the account's text finds either
    /// of them.
    /// </summary>
    private static StoreAccount Account(string uid) =>
        new("http://127.0.0.1:5000", "app", "token-" + uid + "-secret", "key-" + uid + "-secret", uid, "com.example.game");

    public void Dispose()
    {
        // Nothing else may see what a test installed.
        using var clear = StoreServices.Install(Account("clear"), new NoBilling());
    }

    [Fact]
    public void Installed_services_are_read_as_one_pair_and_withdrawn_on_dispose()
    {
        var billing = new NoBilling();
        var account = Account("a");
        using (StoreServices.Install(account, billing))
        {
            Assert.True(StoreServices.TryGet(out var readAccount, out var readBilling));
            Assert.Same(account, readAccount);
            Assert.Same(billing, readBilling);
        }

        Assert.False(StoreServices.TryGet(out _, out _));
        Assert.Null(StoreServices.Account);
        Assert.Null(StoreServices.Billing);
    }

    [Fact]
    public void Disposing_an_older_install_leaves_the_newer_one_in_place()
    {
        var older = StoreServices.Install(Account("old"), new NoBilling());
        using var newer = StoreServices.Install(Account("new"), new NoBilling());

        // The older handle no longer owns the slot. If it cleared the slot regardless, the newer
        // pair would be lost.
        older.Dispose();

        Assert.Equal("new", StoreServices.Account?.Uid);
    }

    [Fact]
    public void An_accounts_text_shows_where_it_buys_but_neither_its_token_nor_its_sign_key()
    {
        string text = Account("p").ToString();

        Assert.Contains("http://127.0.0.1:5000", text);
        Assert.Contains("Uid = p", text);
        Assert.DoesNotContain("secret", text);
    }
}
