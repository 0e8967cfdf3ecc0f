/*
 * Measures writing and reading a KeyValueCode store against System.Text.Json, and separately the
 * cost of rejecting an oversized id. Setup has to run first: it puts the same values into the
 * store and a StoreRecord, then renders each to the text that the read benchmarks parse. The write
 * benchmarks serialize those same two objects. Both JSON directions go through the StoreRecordJson
 * metadata, with BigIntegerNumberConverter covering the big integer map.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor.Utils.Data;

namespace Bench.Utils;

/// <summary>
/// The same 10,000 entries over the seven value types, as store text and as JSON of an equivalent record; and a
/// hostile text whose id has 5 million digits, which the reader refuses after one integer parse over it.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class KeyValueTextBenchmark
{
    private const int Entries = 10_000;
    private KeyValueCode _store = null!;
    private StoreRecord _record = null!;
    private string _text = null!;
    private string _json = null!;
    /// <summary>
    /// Built with the instance, so creating the 5 million digits is not part of the measured
    /// refusal.
    /// </summary>
    private readonly string _hugeId = "&01|" + new string('9', 5_000_000) + "%1|";

    [GlobalSetup]
    public void Setup()
    {
        // Pinned so that culture-sensitive number formatting does not vary with the machine's
        // settings.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _store = new KeyValueCode();
        _record = new StoreRecord();
        // The fixed seed gives each run the same entries, which keeps results comparable.
        var random = new Random(11);
        for (int i = 0; i < Entries; i++)
        {
            // Each i owns its own block of seven ids, so ids rise with gaps and never collide: i =
            // 3 draws from 21 to 27.
            int id = i * 7 + random.Next(7);
            switch (i % 7)
            {
                case 0: { int v = random.Next(int.MinValue, int.MaxValue); _store.SetInt(id, v); _record.Ints[id] = v; break; }
                case 1: { float v = (float)(random.NextDouble() * 1e4); _store.SetFloat(id, v); _record.Floats[id] = v; break; }
                case 2: { double v = random.NextDouble() * 1e9; _store.SetDouble(id, v); _record.Doubles[id] = v; break; }
                // Seventh powers run from 128 (2^7) to about 9.9e20 (999^7), so some values exceed
                // the range of a long.
                case 3: { var v = BigInteger.Pow(random.Next(2, 1000), 7); _store.SetBigInteger(id, v); _record.BigIntegers[id] = v; break; }
                case 4: { string v = "name-" + random.Next(); _store.SetString(id, v); _record.Strings[id] = v; break; }
                case 5: { bool v = random.Next(2) == 0; _store.SetBool(id, v); _record.Bools[id] = v; break; }
                default: { long v = random.NextInt64(); _store.SetLong(id, v); _record.Longs[id] = v; break; }
            }
        }
        _text = _store.WriteToString();
        _json = JsonSerializer.Serialize(_record, StoreRecordJson.Default.StoreRecord);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public string WriteJson() => JsonSerializer.Serialize(_record, StoreRecordJson.Default.StoreRecord);

    [Benchmark, BenchmarkCategory("Write")]
    public string WriteStoreText() => _store.WriteToString();

    /// <summary>
    /// This category has no baseline, and its time includes throwing and catching the exception.
    /// </summary>
    [Benchmark, BenchmarkCategory("Refuse")]
    public Type RefuseHugeId()
    {
        try
        {
            new KeyValueCode().ReadFromString(_hugeId);
            // Not an OverflowException, so it escapes the catch below and fails the benchmark if
            // the id is ever accepted.
            throw new InvalidOperationException("The huge id was read.");
        }
        catch (OverflowException e)
        {
            return e.GetType();
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public StoreRecord? ReadJson() => JsonSerializer.Deserialize(_json, StoreRecordJson.Default.StoreRecord);

    [Benchmark, BenchmarkCategory("Read")]
    public KeyValueCode ReadStoreText()
    {
        // A fresh store per call keeps entries from carrying over; its allocation counts, as the
        // new record does in ReadJson.
        var store = new KeyValueCode();
        store.ReadFromString(_text);
        return store;
    }
}

/// <summary>The store's seven maps as a plain record for the JSON serializer.</summary>
public sealed class StoreRecord
{
    public Dictionary<int, int> Ints { get; set; } = new();
    public Dictionary<int, float> Floats { get; set; } = new();
    public Dictionary<int, double> Doubles { get; set; } = new();
    /// <summary>
    /// The converter takes over the whole dictionary, keys included, not just its values.
    /// </summary>
    [JsonConverter(typeof(BigIntegerNumberConverter))]
    public Dictionary<int, BigInteger> BigIntegers { get; set; } = new();
    public Dictionary<int, string?> Strings { get; set; } = new();
    public Dictionary<int, bool> Bools { get; set; } = new();
    public Dictionary<int, long> Longs { get; set; } = new();
}

/// <summary>Big integers as JSON numbers, as the store writes them as digits.</summary>
public sealed class BigIntegerNumberConverter : JsonConverter<Dictionary<int, BigInteger>>
{
    public override Dictionary<int, BigInteger> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var map = new Dictionary<int, BigInteger>();
        // Steps from the opening brace to the first key, or to the closing brace of an empty
        // object, which yields an empty map.
        reader.Read();
        while (reader.TokenType == JsonTokenType.PropertyName)
        {
            int key = int.Parse(reader.GetString()!, CultureInfo.InvariantCulture);
            reader.Read();
            // The reader has no BigInteger getter, so the number's raw bytes are parsed as text.
            // ValueSpan holds the whole token only while the input is one contiguous buffer.
            map[key] = BigInteger.Parse(System.Text.Encoding.UTF8.GetString(reader.ValueSpan), CultureInfo.InvariantCulture);
            reader.Read();
        }
        // The reader now rests on the closing brace, where the serializer requires a converter to
        // stop.
        return map;
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<int, BigInteger> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var e in value)
        {
            writer.WritePropertyName(e.Key.ToString(CultureInfo.InvariantCulture));
            // Writes bare digits, such as 128 without quotes. Validation can be skipped because an
            // invariant BigInteger string is already a valid JSON number.
            writer.WriteRawValue(e.Value.ToString(CultureInfo.InvariantCulture), skipInputValidation: true);
        }
        writer.WriteEndObject();
    }
}

/// <summary>Source-generated serializer metadata: the fastest standard way to use the JSON serializer.</summary>
[JsonSerializable(typeof(StoreRecord))]
public partial class StoreRecordJson : JsonSerializerContext;
