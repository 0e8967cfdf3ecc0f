/*
 * Turns a set of named values into one JSON object on a writer the caller supplies.
 * WriteProperties opens the object and hands each value to WriteValue, which picks the JSON form
 * by runtime type and calls itself for the contents of maps and lists. Output is written as values
 * are met, so an ArgumentException leaves the object half written.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Platform.Analytics;

/// <summary>Writes event properties as JSON: texts, numbers, booleans, lists and maps of those.</summary>
internal static class EventJson
{
    /// <summary>
    /// Null properties give an empty object. Names are not compared, so a repeated one is written
    /// twice.
    /// </summary>
    public static void WriteProperties(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object?>>? properties)
    {
        w.WriteStartObject();
        if (properties != null)
        {
            foreach (var (key, value) in properties)
            {
                if (string.IsNullOrEmpty(key)) throw new ArgumentException("A property needs a name.");
                w.WritePropertyName(key);
                WriteValue(w, value, key, 0);
            }
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The key serves error messages only and grows into a path: a bad "price" in a map inside the
    /// list "cart" is reported as "cart[].price".
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, string key, int depth)
    {
        // A property's own value has depth 0, so an item inside 16 nested lists still passes and
        // one inside 17 throws. This also ends a collection that contains itself before the stack
        // overflows.
        if (depth > 16) throw new ArgumentException($"Property \"{key}\" is nested too deeply.");
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            // Must precede the IEnumerable case, since a string is also a sequence of chars.
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short or byte or sbyte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            // Reached only by NaN and the infinities, which JSON numbers cannot express.
            case float or double: throw new ArgumentException($"Property \"{key}\" is not a finite number.");
            case decimal m: w.WriteNumberValue(m); break;
            // A DateTime of unspecified kind is taken as local time by the conversion.
            case DateTime dt: w.WriteStringValue(dt.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture)); break;
            case DateTimeOffset dto: w.WriteStringValue(dto.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture)); break;
            // Combined flags become one text, such as "AppStart, AppPause"; a value without a name
            // becomes its digits.
            case Enum e: w.WriteStringValue(e.ToString()); break;
            // Both map cases must precede the list case, because maps are enumerable too.
            case IEnumerable<KeyValuePair<string, object?>> map:
                w.WriteStartObject();
                foreach (var (k, v) in map)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v, key + "." + k, depth + 1);
                }
                w.WriteEndObject();
                break;
            // Catches maps with other value types, such as Dictionary<string, int>, which do not
            // match the case above.
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    string k = entry.Key as string ?? throw new ArgumentException($"Property \"{key}\" has a map whose keys are not texts.");
                    w.WritePropertyName(k);
                    WriteValue(w, entry.Value, key + "." + k, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (object? item in list) WriteValue(w, item, key + "[]", depth + 1);
                w.WriteEndArray();
                break;
            default:
                throw new ArgumentException($"Property \"{key}\" has a value of type {value.GetType().Name}, which events cannot carry.");
        }
    }
}
