/*
 * Keeps orders and shopping lists in memory for the request handler and the server object. An
 * order starts as Created and moves once, to Cancelled or to Verified; the record is replaced in
 * its list slot, so creation order holds and copies already handed out do not change. Cancel and
 * Verify report refusals as OrderCodes values rather than exceptions. Every access takes _gate,
 * and lists leave as arrays, so a caller can walk them without the lock.
 */
using System.Globalization;

namespace Servers.OrderServer;

/// <summary>The server's orders and shopping lists; every operation is atomic under one lock.</summary>
internal sealed class OrderBook
{
    private readonly object _gate = new();
    private readonly List<Order> _orders = new();
    private readonly Dictionary<string, List<(string GoodsId, int Count)>> _shopping = new(StringComparer.Ordinal);
    /// <summary>
    /// Not reset by Clear, so an order from before a reset does not share its id with a later one.
    /// </summary>
    private int _nextId;

    public void Clear()
    {
        lock (_gate)
        {
            _orders.Clear();
            _shopping.Clear();
        }
    }

    public IReadOnlyList<Order> Orders
    {
        get { lock (_gate) return _orders.ToArray(); }
    }

    /// <summary>The player's open order, or a new one; the flag tells which.</summary>
    public (Order Order, bool IsNew) Create(string uid, string productId, string goodsId, string? productName, int price, int count, int sandbox)
    {
        lock (_gate)
        {
            // A player has at most one open order, and it wins over the request: with one open for
            // product A, a create for product B returns A's order unchanged.
            Order? open = _orders.FirstOrDefault(o => o.Uid == uid && o.State == OrderState.Created);
            if (open != null) return (open, false);
            // The first id is ord-000001; past 999999 the number simply grows to seven digits.
            string id = "ord-" + (++_nextId).ToString("D6", CultureInfo.InvariantCulture);
            var order = new Order(id, uid, productId, goodsId, productName, price, count, sandbox, OrderState.Created, null);
            _orders.Add(order);
            return (order, true);
        }
    }

    public Order? Find(string uid, string orderId)
    {
        lock (_gate) return _orders.FirstOrDefault(o => o.Uid == uid && o.OrderId == orderId);
    }

    public Order[] Open(string uid)
    {
        lock (_gate) return _orders.Where(o => o.Uid == uid && o.State == OrderState.Created).ToArray();
    }

    /// <summary>Cancels an open order; the code says why not otherwise.</summary>
    public int Cancel(string uid, string orderId)
    {
        lock (_gate)
        {
            int i = _orders.FindIndex(o => o.Uid == uid && o.OrderId == orderId);
            if (i < 0) return OrderCodes.OrderNotFound;
            if (_orders[i].State != OrderState.Created) return OrderCodes.OrderNotOpen;
            _orders[i] = _orders[i] with { State = OrderState.Cancelled };
            return OrderCodes.Ok;
        }
    }

    /// <summary>
    /// Verifies an open order with the store's verdict. A token is spent by the first order it verifies, so one
    /// payment never pays for two orders.
    /// </summary>
    public int Verify(string uid, string orderId, string productId, string token, Func<StoreVerdict> verdict)
    {
        lock (_gate)
        {
            int i = _orders.FindIndex(o => o.Uid == uid && o.OrderId == orderId);
            if (i < 0) return OrderCodes.OrderNotFound;
            Order order = _orders[i];
            if (order.State == OrderState.Cancelled) return OrderCodes.OrderCancelled;
            if (order.State == OrderState.Verified) return OrderCodes.AlreadyVerified;
            // Looks at the orders of every player, since a token spent under one uid must not pay
            // under another.
            if (_orders.Any(o => o.State == OrderState.Verified && o.PurchaseToken == token)) return OrderCodes.AlreadyVerified;
            if (order.ProductId != productId) return OrderCodes.ProductMismatch;
            // The store is asked last, after the book's own refusals, and under the lock, so no
            // other call can spend the token between the check above and the write below. A
            // verdict not listed here leads to Verified.
            switch (verdict())
            {
                case StoreVerdict.Unknown: return OrderCodes.PurchaseUnknown;
                case StoreVerdict.Voided: return OrderCodes.PaymentVoided;
                case StoreVerdict.WrongProduct: return OrderCodes.ProductMismatch;
            }
            _orders[i] = order with { State = OrderState.Verified, PurchaseToken = token };
            return OrderCodes.Ok;
        }
    }

    public void AddShopping(string uid, string goodsId, int count)
    {
        lock (_gate)
        {
            if (!_shopping.TryGetValue(uid, out var list)) _shopping[uid] = list = new();
            // Repeated goods stay separate entries: adding g1 twice gives two items, not a summed
            // count.
            list.Add((goodsId, count));
        }
    }

    /// <summary>The player's shopping list, emptied: each item is served once.</summary>
    public (string GoodsId, int Count)[] TakeShopping(string uid)
    {
        lock (_gate)
        {
            if (!_shopping.Remove(uid, out var list)) return Array.Empty<(string, int)>();
            return list.ToArray();
        }
    }
}
