using System;
using System.Globalization;

namespace Vantor.Utils.Data;

/// <summary>A typed view of one entry of a store holding a text, with a lazily filled cache and a change event.</summary>
public struct KeyValueString
{
    private int _keyValueCodeId;
    private int _id;
    private string? _value;
    private KeyValueCode? _keyValueCode;
    private bool _init;
    private string? _lastValue;
    /// <summary>Raised after every write with (new value, last value).</summary>
    public event Action<string?, string?>? OnChange;

    /// <summary>A handle on entry <paramref name="id"/> of the store registered under <paramref name="keyValueCodeId"/>.</summary>
    public KeyValueString(int id, string? defaultValue, int keyValueCodeId = 0)
    {
        _keyValueCodeId = keyValueCodeId;
        _id = id;
        _value = defaultValue;
        _lastValue = defaultValue;
    }

    /// <summary>A handle whose id is the enumeration member's value (which must fit 32 bits).</summary>
    public KeyValueString(Enum id, string? defaultValue, int keyValueCodeId = 0)
        : this(Convert.ToInt32(id, CultureInfo.InvariantCulture), defaultValue, keyValueCodeId) { }

    private KeyValueCode Code => _keyValueCode ??= KeyValueCode.GetValueCode(_keyValueCodeId);

    /// <summary>The cached value: the first read takes the stored value when the store holds the id, else keeps the default.</summary>
    public string? Value
    {
        get
        {
            if (_init) return _value;
            _init = true;
            if (Code.TryGetString(_id, out var stored)) _value = stored;
            return _value;
        }
        set
        {
            _lastValue = _value;
            _value = value;
            Code.SetString(_id, _value);
            OnChange?.Invoke(_value, _lastValue);
        }
    }

    /// <summary>The value before the last write.</summary>
    public readonly string? LastValue => _lastValue;

    /// <summary>Whether the bound store holds the id in its map of this type.</summary>
    public bool Exist() => Code.TryGetString(_id, out _);

    /// <summary>Binds the handle again to the store now registered under its store id.</summary>
    public void ResetKeyValueCode() => _keyValueCode = KeyValueCode.GetValueCode(_keyValueCodeId);

    /// <summary>Reads the value of a copy, so the handle's own cache is not filled.</summary>
    public static implicit operator string?(KeyValueString handle) => handle.Value;

    /// <summary>The value's text (the value itself; it must not be null).</summary>
    public override string ToString() { var v = Value; return v!; }
}
