/*
 * Drives the real polling pass with a scripted store and leaves a record of what the pass did. The
 * base class runs the pass; the overrides stand at its edges, where the store is asked, goods are
 * reissued and a purchase is finished. A test sets the answer properties first, lets the engine
 * advance the pass, then reads the lists. Calls holds check, reissue, success and finish entries
 * in one list, so their relative order can be asserted.
 */
using System.Collections;
using Platform.Engine;
using Vantor.IAP.Pelko;

namespace IAP.Tests.Polling;

/// <summary>The game code's poller: a store check with a set answer, and records of every pass and call.</summary>
public sealed class TestPoller : Pelko_Polling_Google
{
    private readonly OrderServerFixture _peer;

    public TestPoller(OrderServerFixture peer) => _peer = peer;

    public Pelko_Polling_NativePurchaseState StoreAnswer { get; set; } = Pelko_Polling_NativePurchaseState.NotExist;
    public string? StoreToken { get; set; }
    public Exception? ThrowInStoreCheck { get; set; }

    public List<double> PassStarts { get; } = new();
    public List<string> Calls { get; } = new();
    public List<(string, int)[]> Reissued { get; } = new();

    public override Pelko_Polling_Info NewInfo => _peer.NewInfo();

    /// <summary>Passes under way, from their start to their last exchange.</summary>
    public int Running { get; private set; }

    protected override IEnumerator Start()
    {
        PassStarts.Add(EngineHost.Current.Time.Time);
        // An iterator body starts at its first advance, so neither the time nor the count changes
        // when Start is merely called. The finally block lowers the count when the base pass ends
        // or the iterator is disposed.
        Running++;
        try
        {
            yield return base.Start();
        }
        finally
        {
            Running--;
        }
    }

    protected override IEnumerator PollingCheckNativePurchase(Pelko_Polling_Info pollingInfo)
    {
        Calls.Add("check " + pollingInfo.OrderInfo?.order_id);
        yield return null;
        // Read after the yield, so a test can still change the answer or the exception while the
        // check waits.
        if (ThrowInStoreCheck != null) throw ThrowInStoreCheck;
        var google = (Pelko_Polling_Info_Google)pollingInfo;
        google.NativePurchaseCode = StoreAnswer;
        google.Google_PackageName = OrderServerFixture.PackageName;
        google.Google_Token = StoreToken;
    }

    protected override void PollingReissue((string, int)[] goodsIdAndCount)
    {
        Calls.Add("reissue");
        Reissued.Add(goodsIdAndCount);
    }

    protected override void PollingSuccess(Pelko_Polling_Info pollingInfo) => Calls.Add("success");

    protected override void FinishPurchaseSuccessTransaction(Pelko_Polling_Info pollingInfo) => Calls.Add("finish paid");

    protected override void FinishPurchaseFailTransaction(Pelko_Polling_Info pollingInfo) => Calls.Add("finish failed");
}
