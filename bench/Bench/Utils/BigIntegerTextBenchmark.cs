using System;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor.Utils.Data;

namespace Bench.Utils;

/// <summary>
/// One big integer in store text, of 100,001 digits, of the most a text holds (a million) and of 5 million, which
/// the reader takes as unparsable and the writer refuses; beside them the runtime's parse of the same digits.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BigIntegerTextBenchmark
{
    [Params(100_001, 1_000_000, 5_000_000)]
    public int Digits { get; set; }

    private string _digits = null!;
    private string _text = null!;
    private KeyValueCode _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        var random = new Random(Digits);
        var chars = new char[Digits];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)('0' + random.Next(10));
        chars[0] = '7';
        _digits = new string(chars);
        _text = "&04|1%" + _digits + "|";
        _store = new KeyValueCode();
        _store.SetBigInteger(1, BigInteger.Parse(_digits, CultureInfo.InvariantCulture));
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public BigInteger ParseWithTheRuntime() => BigInteger.Parse(_digits, CultureInfo.InvariantCulture);

    [Benchmark, BenchmarkCategory("Read")]
    public BigInteger ReadStoreText()
    {
        var store = new KeyValueCode();
        store.ReadFromString(_text);
        return store.GetBigInteger(1);
    }

    [Benchmark, BenchmarkCategory("Write")]
    public int WriteStoreText()
    {
        try
        {
            return _store.WriteToString().Length;
        }
        catch (InvalidOperationException)
        {
            return -1;
        }
    }
}
