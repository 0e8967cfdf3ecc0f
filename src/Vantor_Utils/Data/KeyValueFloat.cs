using System;
using System.Globalization;

namespace Vantor.Utils.Data;

/// <summary>A typed view of one float entry of a store, with a lazily filled cache, clamping and a change event.</summary>
public struct KeyValueFloat
{
    private int _keyValueCodeId;
    private int _id;
    private float _value;
    private bool _init;
    private KeyValueCode? _keyValueCode;
    private float _lastValue;
    /// <summary>Raised after every write with (new value, last value).</summary>
    public event Action<float, float>? OnChange;
    private float _minValue;
    private float _maxValue;

    /// <summary>A handle on entry <paramref name="id"/> of the store registered under <paramref name="keyValueCodeId"/>.</summary>
    public KeyValueFloat(int id, float defaultValue, int keyValueCodeId = 0, float minValue = float.MinValue, float maxValue = float.MaxValue)
    {
        _keyValueCodeId = keyValueCodeId;
        _id = id;
        _value = defaultValue;
        _lastValue = defaultValue;
        _minValue = minValue;
        _maxValue = maxValue;
    }

    /// <summary>A handle whose id is the enumeration member's value (which must fit 32 bits).</summary>
    public KeyValueFloat(Enum id, float defaultValue, int keyValueCodeId = 0, float minValue = float.MinValue, float maxValue = float.MaxValue)
        : this(Convert.ToInt32(id, CultureInfo.InvariantCulture), defaultValue, keyValueCodeId, minValue, maxValue) { }

    private KeyValueCode Code => _keyValueCode ??= KeyValueCode.GetValueCode(_keyValueCodeId);

    /// <summary>
    /// The cached value: the first read takes the stored value when the store holds the id (unclamped), else keeps
    /// the default. A write clamps, stores through the store's setter and raises <see cref="OnChange"/>.
    /// </summary>
    public float Value
    {
        get
        {
            if (_init) return _value;
            _init = true;
            if (Code.TryGetFloat(_id, out var stored)) _value = stored;
            return _value;
        }
        set
        {
            _lastValue = _value;
            if (_minValue > _maxValue)
                throw new ArgumentException(string.Format(CultureInfo.CurrentCulture, "'{0}' cannot be greater than {1}.", _minValue, _maxValue));
            _value = value < _minValue ? _minValue : value > _maxValue ? _maxValue : value;
            Code.SetFloat(_id, _value);
            OnChange?.Invoke(_value, _lastValue);
        }
    }

    /// <summary>The value before the last write.</summary>
    public readonly float LastValue => _lastValue;

    /// <summary>Whether the bound store holds the id in its float map.</summary>
    public bool Exist() => Code.TryGetFloat(_id, out _);

    /// <summary>Binds the handle again to the store now registered under its store id.</summary>
    public void ResetKeyValueCode() => _keyValueCode = KeyValueCode.GetValueCode(_keyValueCodeId);

    /// <summary>Reads the value of a copy, so the handle's own cache is not filled.</summary>
    public static implicit operator float(KeyValueFloat handle) => handle.Value;

    /// <summary>The value's text in the current culture.</summary>
    public override string ToString() { var v = Value; return v.ToString("G7", CultureInfo.CurrentCulture); }
}
