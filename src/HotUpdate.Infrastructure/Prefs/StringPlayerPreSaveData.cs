namespace Pelko;

/// <summary>One string preference, cached in memory and written through on every change.</summary>
public class StringPlayerPreSaveData
{
    private readonly string _key;
    private string _value = "";

    /// <summary>Reads <paramref name="key"/> (or takes <paramref name="defaultValue"/>) and writes it back, so the preference exists afterwards.</summary>
    public StringPlayerPreSaveData(string key, string defaultValue)
    {
        _key = key;
        _value = PlayerPrefHelper.Get(key, defaultValue);
        PlayerPrefHelper.Set(_key, _value);
    }

    /// <summary>The cached value; setting it writes the preference.</summary>
    public string Value
    {
        get => _value;
        set
        {
            _value = value;
            PlayerPrefHelper.Set(_key, _value);
        }
    }
}
