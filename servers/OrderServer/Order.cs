namespace Servers.OrderServer;

/// <summary>One order as the server keeps it.</summary>
public sealed record Order(string OrderId, string Uid, string ProductId, string GoodsId, string? ProductName, int ProductPrice,
    int ProductCount, int Sandbox, OrderState State, string? PurchaseToken);
