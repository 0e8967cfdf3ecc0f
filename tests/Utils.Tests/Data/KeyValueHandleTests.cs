/*
 * Checks the typed handles, which bind an id, a default and optional bounds to a store found
 * through the static registry. Each test registers its own store under StoreId in the constructor
 * and removes it in Dispose, so that values do not leak from one test to the next. The tests
 * change the store behind a handle's back, or the handle itself, and compare both sides, because a
 * handle caches its value and its store after first use. The array type has no such cached value:
 * it maps an index to base id plus index.
 */
using System.Numerics;
using Vantor.Utils.Data;

namespace Utils.Tests.Data;

public sealed class KeyValueHandleTests : IDisposable
{
    private const int StoreId = 9201;
    private readonly CultureScope _culture = new("en-US");
    private readonly KeyValueCode _store = new();

    /// <summary>
    /// Must run before a handle is first used, since an unregistered id resolves to the default
    /// store and the handle then stays with it.
    /// </summary>
    public KeyValueHandleTests() => _store.AddToKeyValueCodes(StoreId);

    public void Dispose()
    {
        KeyValueCode.RemoveKeyValueCode(StoreId);
        _culture.Dispose();
    }

    /// <summary>
    /// Big sits exactly on the upper limit of an int id and Wide.TooBig lies above it, so the two
    /// show both sides of the range check.
    /// </summary>
    private enum Ids { First = 1, Big = int.MaxValue }
    private enum Wide : long { TooBig = 1L << 40 }

    /// <summary>
    /// The first read copies 7 into the handle. The later 8 in the store is not seen, so code that
    /// writes to the store directly cannot count on existing handles to follow.
    /// </summary>
    [Fact]
    public void First_read_takes_the_stored_value_and_keeps_it()
    {
        _store.SetInt(1, 7);
        var handle = new KeyValueInt(1, 5, StoreId);
        Assert.Equal(7, handle.Value);
        _store.SetInt(1, 8);
        Assert.Equal(7, handle.Value);
    }

    /// <summary>
    /// The default is handed out but not written back, so reading leaves no entry behind.
    /// </summary>
    [Fact]
    public void Missing_entry_reads_the_default_and_stores_nothing()
    {
        var handle = new KeyValueInt(1, 5, StoreId);
        Assert.Equal(5, handle.Value);
        Assert.False(handle.Exist());
        Assert.False(_store.Exist(1));
    }

    /// <summary>
    /// A write does not load the stored value first, so the last value reported is the default 5
    /// and not the stored 7. Writing 9 again still raises OnChange, with (9, 9).
    /// </summary>
    [Fact]
    public void Write_before_read_reports_the_default_as_last_value()
    {
        _store.SetInt(1, 7);
        var handle = new KeyValueInt(1, 5, StoreId);
        var seen = new List<(int, int)>();
        handle.OnChange += (now, last) => seen.Add((now, last));
        handle.Value = 9;
        handle.Value = 9;
        Assert.Equal(new[] { (9, 5), (9, 9) }, seen);
        Assert.Equal(9, handle.LastValue);
        Assert.Equal(9, _store.GetInt(1));
    }

    /// <summary>
    /// The event carries the clamped number: 15 arrives as 10 and -3 as 0. A stored 20 is read as
    /// it is despite the upper bound of 10, because bounds apply to writes.
    /// </summary>
    [Fact]
    public void Writes_clamp_reads_do_not()
    {
        var handle = new KeyValueInt(1, 5, StoreId, 0, 10);
        var seen = new List<(int, int)>();
        handle.OnChange += (now, last) => seen.Add((now, last));
        handle.Value = 15;
        Assert.Equal(10, _store.GetInt(1));
        handle.Value = -3;
        Assert.Equal(0, _store.GetInt(1));
        Assert.Equal(new[] { (10, 5), (0, 10) }, seen);

        _store.SetInt(2, 20);
        Assert.Equal(20, new KeyValueInt(2, 0, StoreId, 0, 10).Value);
    }

    /// <summary>
    /// The constructor accepts reversed bounds, and the error comes at the write, before the store
    /// is touched. A first failure does not disarm the second.
    /// </summary>
    [Fact]
    public void Bounds_the_wrong_way_round_fail_every_write()
    {
        var handle = new KeyValueInt(1, 5, StoreId, 10, 0);
        var e = Assert.Throws<ArgumentException>(() => handle.Value = 3);
        Assert.Equal("'10' cannot be greater than 0.", e.Message);
        Assert.Throws<ArgumentException>(() => handle.Value = 4);
        Assert.False(_store.Exist(1));
    }

    /// <summary>
    /// NaN compares false with both bounds, so the clamp leaves it unchanged and it reaches the
    /// store. Bounds alone do not guarantee a usable number.
    /// </summary>
    [Fact]
    public void Float_clamp_lets_nan_through()
    {
        var handle = new KeyValueFloat(1, 0, StoreId, 0, 1);
        handle.Value = float.NaN;
        Assert.True(float.IsNaN(_store.GetFloat(1)));
        handle.Value = 2;
        Assert.Equal(1f, _store.GetFloat(1));
    }

    /// <summary>
    /// The handles share id 1, so a kind that wrote through the wrong setter would overwrite or
    /// misplace an entry in the combined text.
    /// </summary>
    [Fact]
    public void Each_kind_writes_through_its_own_setter()
    {
        var i = new KeyValueInt(1, 0, StoreId) { Value = 1 };
        var l = new KeyValueLong(1, 0, StoreId) { Value = 2 };
        var f = new KeyValueFloat(1, 0, StoreId) { Value = 3.5f };
        var d = new KeyValueDouble(1, 0, StoreId) { Value = 4.25 };
        var b = new KeyValueBigInteger(1, 0, StoreId) { Value = BigInteger.Pow(2, 100) };
        var s = new KeyValueString(1, null, StoreId) { Value = "six" };
        var t = new KeyValueBool(1, false, StoreId) { Value = true };
        Assert.Equal(
            "&01|1%1|&02|1%3.5|&03|1%4.25|&04|1%1267650600228229401496703205376|&05|1%six|&06|1%True|&07|1%2|",
            _store.WriteToString());
        Assert.Equal(("1", "2", "3.5", "4.25", "True"), (i.ToString(), l.ToString(), f.ToString(), d.ToString(), t.ToString()));
        Assert.Equal("1267650600228229401496703205376", b.ToString());
        Assert.Equal("six", s.ToString());
    }

    [Fact]
    public void Text_forms_follow_the_culture_and_the_digit_limits()
    {
        var f = new KeyValueFloat(1, 1.0f / 3, StoreId);
        var d = new KeyValueDouble(2, 1.0 / 3, StoreId);
        using (new CultureScope("de-DE"))
        {
            Assert.Equal("0,3333333", f.ToString());
            Assert.Equal("0,333333333333333", d.ToString());
        }
    }

    /// <summary>
    /// Here the value is read before it is written, so the event reports "stored" as the last value
    /// and not the default. Writing null keeps an entry that holds null, which differs from a
    /// missing one.
    /// </summary>
    [Fact]
    public void Non_numeric_handles_cache_and_notify_without_clamping()
    {
        _store.SetString(3, "stored");
        var s = new KeyValueString(3, "default", StoreId);
        var seen = new List<(string?, string?)>();
        s.OnChange += (now, last) => seen.Add((now, last));
        Assert.Equal("stored", s.Value);
        s.Value = null;
        Assert.Equal(new[] { ((string?)null, (string?)"stored") }, seen);
        Assert.True(_store.TryGetString(3, out var v) && v == null);

        var b = new KeyValueBool(4, true, StoreId);
        Assert.True(b.Value);
        b.Value = false;
        Assert.False(_store.GetBool(4, true));
    }

    /// <summary>
    /// The conversion receives the handle by value, so what it loads is cached in the copy. The
    /// original has still not been read and therefore sees 8.
    /// </summary>
    [Fact]
    public void Implicit_conversion_reads_a_copy()
    {
        var handle = new KeyValueInt(1, 5, StoreId);
        _store.SetInt(1, 7);
        int read = handle;
        Assert.Equal(7, read);
        _store.SetInt(1, 8);
        Assert.Equal(8, handle.Value);
    }

    [Fact]
    public void Copies_carry_their_own_cache()
    {
        _store.SetInt(1, 1);
        var a = new KeyValueInt(1, 0, StoreId);
        Assert.Equal(1, a.Value);
        var b = a;
        b.Value = 2;
        Assert.Equal(1, a.Value);
        Assert.Equal(2, b.Value);
    }

    /// <summary>
    /// The first write resolves 9202 to the default store and keeps that choice, so a store
    /// registered later gets nothing until ResetKeyValueCode forces a new lookup. The default store
    /// is shared, hence the out-of-the-way id 77001.
    /// </summary>
    [Fact]
    public void Unregistered_store_id_uses_the_default_store_until_reset()
    {
        const int laterId = 9202;
        var handle = new KeyValueInt(77001, 0, laterId);
        try
        {
            handle.Value = 3;
            Assert.Equal(3, KeyValueCode.KeyValueCodeDefaultGet.GetInt(77001));

            var later = new KeyValueCode();
            later.AddToKeyValueCodes(laterId);
            handle.Value = 4;
            Assert.False(later.Exist(77001));
            handle.ResetKeyValueCode();
            handle.Value = 5;
            Assert.Equal(5, later.GetInt(77001));
        }
        finally { KeyValueCode.RemoveKeyValueCode(laterId); }
    }

    [Fact]
    public void Enum_ids_take_the_member_value_and_refuse_wide_ones()
    {
        _store.SetInt(1, 11);
        Assert.Equal(11, new KeyValueInt(Ids.First, 0, StoreId).Value);
        Assert.False(new KeyValueString(Ids.Big, null, StoreId).Exist());
        Assert.Throws<OverflowException>(() => new KeyValueLong(Wide.TooBig, 0, StoreId));
    }

    /// <summary>
    /// Base 100 and length 10 cover eleven ids, 100 to 110. The argument of Length acts as the last
    /// store id, not as an offset: 105 counts 100 and 105, and 5 lies below the base and gives 0.
    /// Indexer and Exist do no range check, so -1 reads id 99 and 11 finds id 111.
    /// </summary>
    [Fact]
    public void Array_covers_base_to_base_plus_length_inclusive()
    {
        var array = new KeyValueArrayInt(100, 10, StoreId);
        _store.SetInt(100, 1);
        _store.SetInt(105, 2);
        _store.SetInt(110, 3);
        _store.SetInt(111, 4);
        _store.SetInt(99, 5);
        Assert.Equal(3, array.Length());
        Assert.Equal(new[] { new KeyValuePair<int, int>(100, 1), new(105, 2), new(110, 3) }, array.GetList());
        Assert.Equal(0, array.Length(5));
        Assert.Equal(2, array.Length(105));
        Assert.Equal(5, array[-1]);
        Assert.True(array.Exist(11));
        Assert.False(array.Exist(1));
    }

    /// <summary>
    /// The old value comes from the store, 0 for a missing entry, and an equal write still
    /// notifies. Index -5 writes to id 95, below the base.
    /// </summary>
    [Fact]
    public void Array_writes_store_and_notify_with_the_old_value()
    {
        var array = new KeyValueArrayInt(100, 10, StoreId);
        var seen = new List<(int, int)>();
        array.OnChange += (now, old) => seen.Add((now, old));
        array[2] = 7;
        array[2] = 7;
        array[-5] = 1;
        Assert.Equal(new[] { (7, 0), (7, 7), (1, 0) }, seen);
        Assert.Equal(7, _store.GetInt(102));
        Assert.Equal(1, _store.GetInt(95));
    }

    [Fact]
    public void Long_and_double_handles_clamp_and_check_their_bounds()
    {
        var l = new KeyValueLong(1, 0, StoreId, -5, 5);
        l.Value = long.MaxValue;
        Assert.Equal(5L, _store.GetLong(1));
        l.Value = long.MinValue;
        Assert.Equal(-5L, _store.GetLong(1));

        var d = new KeyValueDouble(2, 0, StoreId, 0.5, 1.5);
        d.Value = 2;
        Assert.Equal(1.5, _store.GetDouble(2));
        d.Value = double.NegativeInfinity;
        Assert.Equal(0.5, _store.GetDouble(2));

        var wrong = new KeyValueDouble(3, 0, StoreId, 2.5, 1.5);
        Assert.Equal("'2.5' cannot be greater than 1.5.", Assert.Throws<ArgumentException>(() => wrong.Value = 2).Message);
        // The refused write leaves LastValue at the default as well.
        Assert.Equal(0, wrong.LastValue);
    }

    /// <summary>
    /// Without given bounds a float is still clamped, to the largest finite number, so infinity is
    /// not stored. For int the default bounds span the type and change nothing.
    /// </summary>
    [Fact]
    public void Default_bounds_are_the_finite_extremes()
    {
        var f = new KeyValueFloat(1, 0, StoreId);
        f.Value = float.PositiveInfinity;
        Assert.Equal(float.MaxValue, _store.GetFloat(1));
        var i = new KeyValueInt(2, 0, StoreId);
        i.Value = int.MinValue;
        Assert.Equal(int.MinValue, _store.GetInt(2));
    }
}
