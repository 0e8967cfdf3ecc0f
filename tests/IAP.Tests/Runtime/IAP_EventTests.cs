/*
 * Covers the static purchase events: the order of listeners, removal, exceptions, clearing and
 * concurrent adds. The events outlive a single test, so they are reset both before and after each
 * one; otherwise listeners from one test would be called in the next.
 */
using System.Threading;
using System.Threading.Tasks;
using Vantor.IAP;
using Vantor.IAP.Pelko;

namespace IAP.Tests.Runtime;

public sealed class IAP_EventTests : IDisposable
{
    public IAP_EventTests() => EngineFixture.ResetEvents();

    public void Dispose() => EngineFixture.ResetEvents();

    [Fact]
    public void Raising_without_listeners_calls_only_the_no_op()
    {
        // Passes when neither call throws, which is why there is no assertion.
        IAP_Event.PollingGift.Invoke("g");
        IAP_Event.MakePurchaseOrder.Invoke(new Pelko_MakePurchaseOrder(), new BuyProduct());
    }

    [Fact]
    public void Listeners_run_in_order_and_removing_drops_the_last_occurrence_only()
    {
        var calls = new List<string>();
        Action<string> a = s => calls.Add("a" + s), b = s => calls.Add("b" + s);
        var e = IAP_Event.PollingGift;
        e.Listener += a;
        e += b;
        e += a;
        // The list is a, b, a at this point. Removing a takes the last entry and leaves a, b, so
        // the order of the calls tells which one went.
        e -= a;
        e -= (Action<string>)(_ => { }); // absent: nothing changes

        e.Invoke("1");

        Assert.Equal(new[] { "a1", "b1" }, calls);
    }

    [Fact]
    public void A_throwing_listener_stops_the_raise_and_reaches_the_raiser()
    {
        var calls = new List<int>();
        IAP_Event.TransactionUpdate.Listener += _ => calls.Add(1);
        IAP_Event.TransactionUpdate.Listener += _ => throw new InvalidOperationException("listener");
        IAP_Event.TransactionUpdate.Listener += _ => calls.Add(3);

        Assert.Throws<InvalidOperationException>(() => IAP_Event.TransactionUpdate.Invoke("x"));
        // Listener 1 has run and listener 3 has not: the exception leaves Invoke at once, so later
        // listeners miss that raise.
        Assert.Equal(new[] { 1 }, calls);
    }

    [Fact]
    public void Clear_drops_the_purchase_events_and_keeps_the_restore_check_and_list_events()
    {
        // Three listeners are on events that survive Clear and three on events that do not, so
        // raising all six must give 3 and 0.
        int kept = 0, dropped = 0;
        IAP_Event.RestoreBuyProductEnd.Listener += _ => kept++;
        IAP_Event.CheckUnFinishOrderAndRestoreBuyProduct.Listener += _ => kept++;
        IAP_Event.PollingLoadShoppingList.Listener += _ => kept++;
        IAP_Event.BuyProductEnd.Listener += _ => dropped++;
        IAP_Event.Verification.Listener += _ => dropped++;
        IAP_Event.TransactionUpdate.Listener += _ => dropped++;

        IAP_Event.Clear();
        var record = new BuyProduct();
        IAP_Event.RestoreBuyProductEnd.Invoke(record);
        IAP_Event.CheckUnFinishOrderAndRestoreBuyProduct.Invoke(record);
        IAP_Event.PollingLoadShoppingList.Invoke(new Pelko_LoadShoppingList());
        IAP_Event.BuyProductEnd.Invoke(record);
        IAP_Event.Verification.Invoke(new Pelko_Verification_Google());
        IAP_Event.TransactionUpdate.Invoke("t");

        Assert.Equal((3, 0), (kept, dropped));
    }

    /// <summary>
    /// An add that read and wrote the list without synchronisation could overwrite another, and the
    /// count would fall below 400.
    /// </summary>
    [Fact]
    public void Adds_from_many_threads_are_not_lost()
    {
        int count = 0;
        Parallel.For(0, 400, _ => IAP_Event.PollingGift.Listener += _ => Interlocked.Increment(ref count));
        IAP_Event.PollingGift.Invoke("g");
        Assert.Equal(400, count);
    }
}
