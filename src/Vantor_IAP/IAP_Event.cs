using System.Threading;
using Vantor.IAP.Pelko;

namespace Vantor.IAP;

/// <summary>The purchase client's events: each stage of a purchase, restore, check and recovery pass is raised here for the game code.</summary>
public static class IAP_Event
{
    /// <summary>A purchase took the busy flag.</summary>
    public static readonly Event<BuyProduct> BuyProductStart = new();
    /// <summary>That purchase ended.</summary>
    public static readonly Event<BuyProduct> BuyProductEnd = new();
    /// <summary>The create-order reply of a purchase.</summary>
    public static readonly Event<Pelko_MakePurchaseOrder, BuyProduct> MakePurchaseOrder = new();
    /// <summary>Every finished cancel request; the record is null for the poller's cancels.</summary>
    public static readonly Event<Pelko_CancelPurchaseOrder, BuyProduct?> CancelPurchaseOrder = new();
    /// <summary>The store payment step ended.</summary>
    public static readonly Event<Pelko_Payment, BuyProduct> Payment = new();
    /// <summary>Every finished verification request.</summary>
    public static readonly Event<Pelko_Verification> Verification = new();
    /// <summary>An order found by a recovery pass was verified; the argument is its goods id.</summary>
    public static readonly Event<string> PollingGift = new();
    /// <summary>The unfinished-order reply of a recovery pass.</summary>
    public static readonly Event<Pelko_GetUnFinishPurchaseOrder> PollingGetUnFinishOrder = new();
    /// <summary>The shopping-list reply after a recovery pass.</summary>
    public static readonly Event<Pelko_LoadShoppingList> PollingLoadShoppingList = new();
    /// <summary>Raised by nothing in the client; for the game code's own listeners.</summary>
    public static readonly Event<string> TransactionUpdate = new();
    /// <summary>A restore took the busy flag.</summary>
    public static readonly Event<BuyProduct> RestoreBuyProduct = new();
    /// <summary>That restore ended.</summary>
    public static readonly Event<BuyProduct> RestoreBuyProductEnd = new();
    /// <summary>An unfinished-order check started.</summary>
    public static readonly Event<BuyProduct> CheckUnFinishOrderAndRestoreBuyProduct = new();
    /// <summary>That check ended.</summary>
    public static readonly Event<BuyProduct> CheckUnFinishOrderAndRestoreBuyProductEnd = new();

    /// <summary>Drops the listeners of the purchase and polling events; the restore, check and shopping-list events keep theirs.</summary>
    public static void Clear()
    {
        BuyProductStart.Clear();
        BuyProductEnd.Clear();
        MakePurchaseOrder.Clear();
        CancelPurchaseOrder.Clear();
        Payment.Clear();
        Verification.Clear();
        PollingGift.Clear();
        PollingGetUnFinishOrder.Clear();
        TransactionUpdate.Clear();
    }

    /// <summary>An event with one argument. Its listener list always holds a shared no-op first, so it is never empty.</summary>
    public sealed class Event<T>
    {
        private static readonly Action<T> s_noop = static _ => { };
        private Action<T> _listener = s_noop;

        /// <summary>Adds or removes a listener; safe from any thread.</summary>
        public event Action<T> Listener
        {
            add => ListenerSwap.Add(ref _listener, value);
            remove => ListenerSwap.Remove(ref _listener, value);
        }

        /// <summary>Adds <paramref name="a"/> to <paramref name="e"/>.</summary>
        public static Event<T> operator +(Event<T> e, Action<T> a)
        {
            e.Listener += a;
            return e;
        }

        /// <summary>Removes <paramref name="a"/> from <paramref name="e"/>.</summary>
        public static Event<T> operator -(Event<T> e, Action<T> a)
        {
            e.Listener -= a;
            return e;
        }

        internal void Invoke(T arg) => Volatile.Read(ref _listener)(arg);

        internal void Clear() => Volatile.Write(ref _listener, s_noop);
    }

    /// <summary>An event with two arguments; the twin of <see cref="Event{T}"/>.</summary>
    public sealed class Event<T1, T2>
    {
        private static readonly Action<T1, T2> s_noop = static (_, _) => { };
        private Action<T1, T2> _listener = s_noop;

        /// <summary>Adds or removes a listener; safe from any thread.</summary>
        public event Action<T1, T2> Listener
        {
            add => ListenerSwap.Add(ref _listener, value);
            remove => ListenerSwap.Remove(ref _listener, value);
        }

        /// <summary>Adds <paramref name="a"/> to <paramref name="e"/>.</summary>
        public static Event<T1, T2> operator +(Event<T1, T2> e, Action<T1, T2> a)
        {
            e.Listener += a;
            return e;
        }

        /// <summary>Removes <paramref name="a"/> from <paramref name="e"/>.</summary>
        public static Event<T1, T2> operator -(Event<T1, T2> e, Action<T1, T2> a)
        {
            e.Listener -= a;
            return e;
        }

        internal void Invoke(T1 arg1, T2 arg2) => Volatile.Read(ref _listener)(arg1, arg2);

        internal void Clear() => Volatile.Write(ref _listener, s_noop);
    }
}
