using System;
using System.Collections.Generic;
using System.Globalization;

namespace Vantor.Utils.Data;

/// <summary>A view of the run of integer ids base, base+1, ... of a store as an array; nothing is cached.</summary>
public struct KeyValueArrayInt
{
    private int _keyValueCodeId;
    private int _id;
    private KeyValueCode? _keyValueCode;
    private int _maxId;
    /// <summary>Raised after every write with (new value, old stored value).</summary>
    public event Action<int, int>? OnChange;

    /// <summary>An array view starting at store id <paramref name="id"/>; the top id is id + length.</summary>
    public KeyValueArrayInt(int id, int length, int keyValueCodeId = 0)
    {
        _keyValueCodeId = keyValueCodeId;
        _id = id;
        _maxId = id + length;
    }

    /// <summary>An array view whose base id is the enumeration member's value (which must fit 32 bits).</summary>
    public KeyValueArrayInt(Enum id, int length, int keyValueCodeId = 0)
        : this(Convert.ToInt32(id, CultureInfo.InvariantCulture), length, keyValueCodeId) { }

    private KeyValueCode Code => _keyValueCode ??= KeyValueCode.GetValueCode(_keyValueCodeId);

    /// <summary>The integer stored under base + index (0 when absent); writes store it and raise <see cref="OnChange"/>.</summary>
    public int this[int id]
    {
        get => Code.GetInt(_id + id, 0);
        set
        {
            var code = Code;
            int old = code.GetInt(_id + id, 0);
            code.SetInt(_id + id, value);
            OnChange?.Invoke(value, old);
        }
    }

    /// <summary>Whether the store's integer map holds base + index.</summary>
    public bool Exist(int id) => Code.GetKeyValueIntDic.ContainsKey(_id + id);

    /// <summary>The number of stored ids from the base to the top id, both included.</summary>
    public int Length() => Length(_maxId);

    /// <summary>The number of stored ids k with base &lt;= k &lt;= <paramref name="length"/> (an absolute id).</summary>
    public int Length(int length)
    {
        int count = 0;
        foreach (var key in Code.GetKeyValueIntDic.Keys)
            if (key >= _id && key <= length) count++;
        return count;
    }

    /// <summary>The (store id, value) pairs from the base to the top id, both included, in the map's order.</summary>
    public List<KeyValuePair<int, int>> GetList() => GetList(_maxId);

    /// <summary>The (store id, value) pairs with base &lt;= id &lt;= <paramref name="length"/>, in the map's order.</summary>
    public List<KeyValuePair<int, int>> GetList(int length)
    {
        var list = new List<KeyValuePair<int, int>>();
        foreach (var e in Code.GetKeyValueIntDic)
            if (e.Key >= _id && e.Key <= length) list.Add(e);
        return list;
    }

    /// <summary>Binds the view again to the store now registered under its store id.</summary>
    public void ResetKeyValueCode() => _keyValueCode = KeyValueCode.GetValueCode(_keyValueCodeId);
}
