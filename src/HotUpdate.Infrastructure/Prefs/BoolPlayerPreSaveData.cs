namespace Pelko;

/// <summary>One bool preference, cached in memory and written through on every change.</summary>
public class BoolPlayerPreSaveData
{
    private readonly string _key;
    private bool _value;

    /// <summary>Reads <paramref name="key"/> (or takes <paramref name="defaultValue"/>) and writes it back, so the preference exists afterwards.</summary>
    public BoolPlayerPreSaveData(string key, bool defaultValue)
    {
        _key = key;
        _value = PlayerPrefHelper.Get(key, defaultValue);
        PlayerPrefHelper.Set(_key, _value);
    }

    /// <summary>The cached value; setting it writes the preference.</summary>
    public bool Value
    {
        get => _value;
        set
        {
            _value = value;
            PlayerPrefHelper.Set(_key, _value);
        }
    }
}
