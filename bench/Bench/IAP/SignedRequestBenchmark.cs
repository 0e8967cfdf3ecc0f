/*
 * Measures building one purchase order body, alone and followed by signing. Setup fills one record
 * and hands it to one order object through OnInit, and both benchmarks then call ExportBody on
 * that object, so the difference between their results is the cost of signing.
 */
using BenchmarkDotNet.Attributes;
using Vantor.IAP.Pelko;

namespace Bench.IAP;

/// <summary>What one order request costs before it goes out: its body, and the body plus the signed headers.</summary>
[MemoryDiagnoser]
public class SignedRequestBenchmark
{
    private BuyProduct_Google _record = null!;
    private Pelko_MakePurchaseOrder _create = null!;

    [GlobalSetup]
    public void Setup()
    {
        _record = new BuyProduct_Google
        {
            Server = "http://127.0.0.1:1", Appid = "app-4f1c", Token = "tk-7a6b", SignKey = "sk-9d2e", Uid = "u1001",
            SdkId = "sdk-77", Channel = 3, Plat = 2, Coin = "USD", ProductId = "gem_pack_1", ProductCount = 1,
            ProductName = "Gem \"pack\" of 100", ProductPrice = 499, GoodsId = "gems_100", Sandbox = 1, PayChannel = 7,
        };
        _create = new Pelko_MakePurchaseOrder();
        _create.OnInit(_record);
    }

    [Benchmark]
    public string CreateBody() => _create.ExportBody();

    [Benchmark]
    public string CreateBodyAndSignature()
    {
        string body = _create.ExportBody();
        // The last argument is a constant, not a clock reading, so it does not vary between runs.
        return OrderApiSignature.Sign(_record.Appid, body, _record.SignKey, 1_767_000_000);
    }
}
