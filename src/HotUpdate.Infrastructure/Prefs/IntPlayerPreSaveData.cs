namespace Pelko;

/// <summary>One int preference, cached in memory and written through on every change.</summary>
public class IntPlayerPreSaveData
{
    private readonly string _key;
    private int _value;

    /// <summary>Reads <paramref name="key"/> (or takes <paramref name="defaultValue"/>) and writes it back, so the preference exists afterwards.</summary>
    public IntPlayerPreSaveData(string key, int defaultValue)
    {
        _key = key;
        _value = PlayerPrefHelper.Get(key, defaultValue);
        PlayerPrefHelper.Set(_key, _value);
    }

    /// <summary>The cached value; setting it writes the preference.</summary>
    public int Value
    {
        get => _value;
        set
        {
            _value = value;
            PlayerPrefHelper.Set(_key, _value);
        }
    }
}
