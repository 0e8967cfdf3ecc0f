using System.Globalization;
using System.Text;

namespace Vantor.IAP.Pelko;

/// <summary>
/// Writes the compact JSON bodies of the order protocol: keys in the order given, no spaces, strings with only the
/// quote, the backslash and control characters escaped, unset text as null. The server signs these exact bytes.
/// </summary>
public sealed class OrderApiBody
{
    private readonly StringBuilder _text = new("{");
    private bool _first = true;

    /// <summary>Adds a text member; null is written as JSON null.</summary>
    public OrderApiBody Add(string key, string? value)
    {
        Key(key);
        if (value == null) _text.Append("null");
        else WriteString(_text, value);
        return this;
    }

    /// <summary>Adds an integer member.</summary>
    public OrderApiBody Add(string key, int value)
    {
        Key(key);
        _text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>Adds an integer member only when it has a value.</summary>
    public OrderApiBody AddIfSet(string key, int? value) => value is { } v ? Add(key, v) : this;

    /// <inheritdoc />
    public override string ToString() => _text.ToString() + "}";

    /// <summary>Writes <paramref name="value"/> as a JSON string.</summary>
    public static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    if (c < ' ') text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        text.Append('"');
    }

    private void Key(string key)
    {
        if (!_first) _text.Append(',');
        _first = false;
        WriteString(_text, key);
        _text.Append(':');
    }
}
