using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vantor.Utils.Data;

/// <summary>
/// An integer-keyed store of typed values (seven maps, one per type) with a static registry by store id, a default
/// store for unregistered ids, and a sectioned text form it writes itself into and merges back from.
/// </summary>
public class KeyValueCode : IDisposable
{
    /// <summary>Section "01".</summary>
    protected readonly Dictionary<int, int> KeyValueInt;
    /// <summary>Section "02".</summary>
    protected readonly Dictionary<int, float> KeyValueFloat;
    /// <summary>Section "03".</summary>
    protected readonly Dictionary<int, double> KeyValueDouble;
    /// <summary>Section "04".</summary>
    protected readonly Dictionary<int, BigInteger> KeyValueBigInteger;
    /// <summary>Section "05"; a null text may be stored.</summary>
    protected readonly Dictionary<int, string?> KeyValueString;
    /// <summary>Section "06".</summary>
    protected readonly Dictionary<int, bool> KeyValueBool;
    /// <summary>Section "07".</summary>
    protected readonly Dictionary<int, long> KeyValueLong;

    private int _id;

    /// <summary>Type separator: opens every section.</summary>
    public string TypeSplitChar;
    /// <summary>Entry separator: closes the section code and every entry.</summary>
    public string ArraySplitChar;
    /// <summary>Separator between an entry's id and its value.</summary>
    public string KeyValueSplitChar;
    /// <summary>When set, the writer refuses text values that contain a separator.</summary>
    public bool WriteToStringCheckSplitChar;

    private static readonly KeyValueCode KeyValueCodeDefault = new();
    private static readonly Dictionary<int, KeyValueCode> KeyValueCodes = new();

    /// <summary>An empty, unregistered store with the default separators "&amp;", "|" and "%".</summary>
    public KeyValueCode()
    {
        KeyValueInt = new Dictionary<int, int>();
        KeyValueFloat = new Dictionary<int, float>();
        KeyValueDouble = new Dictionary<int, double>();
        KeyValueBigInteger = new Dictionary<int, BigInteger>();
        KeyValueString = new Dictionary<int, string?>();
        KeyValueBool = new Dictionary<int, bool>();
        KeyValueLong = new Dictionary<int, long>();
        TypeSplitChar = "&";
        ArraySplitChar = "|";
        KeyValueSplitChar = "%";
    }

    /// <summary>The store id: 0 until the store is registered under an id.</summary>
    protected virtual int Id => _id;

    /// <summary>Called after every typed set; nothing in the base.</summary>
    protected virtual void SetValueEnd(int id) { }

    /// <summary>Stores a value through the setter of its exact run-time type; null and other types are ignored.</summary>
    public virtual void SetValue<T>(int id, T value)
    {
        switch (value)
        {
            case int v: SetInt(id, v); break;
            case float v: SetFloat(id, v); break;
            case double v: SetDouble(id, v); break;
            case BigInteger v: SetBigInteger(id, v); break;
            case string v: SetString(id, v); break;
            case bool v: SetBool(id, v); break;
            case long v: SetLong(id, v); break;
        }
    }

    /// <summary>Stores an integer (insert or overwrite), then calls <see cref="SetValueEnd"/>.</summary>
    public virtual void SetInt(int id, int value) { KeyValueInt[id] = value; SetValueEnd(id); }
    /// <summary>Stores a float, then calls <see cref="SetValueEnd"/>.</summary>
    public virtual void SetFloat(int id, float value) { KeyValueFloat[id] = value; SetValueEnd(id); }
    /// <summary>Stores a double, then calls <see cref="SetValueEnd"/>.</summary>
    public virtual void SetDouble(int id, double value) { KeyValueDouble[id] = value; SetValueEnd(id); }
    /// <summary>Stores a big integer, then calls <see cref="SetValueEnd"/>.</summary>
    public virtual void SetBigInteger(int id, BigInteger value) { KeyValueBigInteger[id] = value; SetValueEnd(id); }
    /// <summary>Stores a text (null allowed), then calls <see cref="SetValueEnd"/>.</summary>
    public virtual void SetString(int id, string? value) { KeyValueString[id] = value; SetValueEnd(id); }
    /// <summary>Stores a bool, then calls <see cref="SetValueEnd"/>.</summary>
    public virtual void SetBool(int id, bool value) { KeyValueBool[id] = value; SetValueEnd(id); }
    /// <summary>Stores a long, then calls <see cref="SetValueEnd"/>.</summary>
    public virtual void SetLong(int id, long value) { KeyValueLong[id] = value; SetValueEnd(id); }

    /// <summary>The type separator the reader and writer use.</summary>
    protected virtual string GetTypeSplitChar => TypeSplitChar;
    /// <summary>The entry separator the reader and writer use.</summary>
    protected virtual string GetArraySplitChar => ArraySplitChar;
    /// <summary>The key-value separator the reader and writer use.</summary>
    protected virtual string GetKeyValueSplitChar => KeyValueSplitChar;
    /// <summary>Whether the writer checks text values for separators.</summary>
    protected virtual bool GetWriteToStringCheckSplitChar => WriteToStringCheckSplitChar;

    /// <summary>Merges a store text into this store: entries it names are inserted or overwritten, others kept.</summary>
    public virtual void ReadFromString(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        KeyValueTextReader.Merge(this, content, GetTypeSplitChar, GetArraySplitChar, GetKeyValueSplitChar);
    }

    /// <summary>Writes the whole store as text; the store is not changed.</summary>
    public virtual string WriteToString()
    {
        string t = GetTypeSplitChar, a = GetArraySplitChar, k = GetKeyValueSplitChar;
        bool check = GetWriteToStringCheckSplitChar;
        var culture = CultureInfo.CurrentCulture;
        var sb = new StringBuilder(64 + 16 * Count());

        Section(sb, t, "01", a);
        foreach (var e in KeyValueInt) sb.Append(e.Key).Append(k).Append(e.Value).Append(a);
        Section(sb, t, "02", a);
        foreach (var e in KeyValueFloat) sb.Append(culture, $"{e.Key}{k}{e.Value:G7}{a}");
        Section(sb, t, "03", a);
        foreach (var e in KeyValueDouble)
        {
            sb.Append(e.Key).Append(k);
            AppendDouble(sb, e.Value, culture);
            sb.Append(a);
        }
        Section(sb, t, "04", a);
        foreach (var e in KeyValueBigInteger)
        {
            sb.Append(e.Key).Append(k);
            if (!BigIntegerText.TryAppend(sb, e.Value, culture))
                throw new InvalidOperationException(
                    $"Store big integer under id {e.Key} has more than {BigIntegerText.MaxDigits} digits, more than a store text holds.");
            sb.Append(a);
        }
        Section(sb, t, "05", a);
        foreach (var e in KeyValueString)
        {
            if (check && e.Value != null && (e.Value.Contains(t, StringComparison.Ordinal) ||
                e.Value.Contains(a, StringComparison.Ordinal) || e.Value.Contains(k, StringComparison.Ordinal)))
                throw new InvalidOperationException(string.Format(culture,
                    "KeyValueData中开启字符串检查时，字符串的值中不能包含特殊字符：{0}、{1}、{2} 当前键值对：{3}{4}{5}",
                    t, a, k, e.Key, k, e.Value));
            sb.Append(e.Key).Append(k).Append(e.Value).Append(a);
        }
        Section(sb, t, "06", a);
        foreach (var e in KeyValueBool) sb.Append(e.Key).Append(k).Append(e.Value ? "True" : "False").Append(a);
        Section(sb, t, "07", a);
        foreach (var e in KeyValueLong) sb.Append(e.Key).Append(k).Append(e.Value).Append(a);
        return sb.ToString();
    }

    private static void Section(StringBuilder sb, string t, string code, string a) => sb.Append(t).Append(code).Append(a);

    // Fifteen digits round the few doubles next to the largest one up past it, and that text reads back as an
    // infinity; those alone are written with as many digits as read back as themselves.
    private static void AppendDouble(StringBuilder sb, double value, CultureInfo culture)
    {
        if (double.IsFinite(value) && double.Abs(value) > 1e308)
        {
            string text = value.ToString("G15", culture);
            if (double.IsInfinity(double.Parse(text, NumberStyles.Float, culture))) text = value.ToString("R", culture);
            sb.Append(text);
            return;
        }
        sb.Append(culture, $"{value:G15}");
    }

    private int Count() => KeyValueInt.Count + KeyValueFloat.Count + KeyValueDouble.Count + KeyValueBigInteger.Count +
                           KeyValueString.Count + KeyValueBool.Count + KeyValueLong.Count;

    /// <summary>True when the id is present in any of the seven maps.</summary>
    public bool Exist(int id) =>
        KeyValueInt.ContainsKey(id) || KeyValueFloat.ContainsKey(id) || KeyValueDouble.ContainsKey(id) ||
        KeyValueBigInteger.ContainsKey(id) || KeyValueString.ContainsKey(id) || KeyValueBool.ContainsKey(id) ||
        KeyValueLong.ContainsKey(id);

    /// <summary>The stored integer, or the default.</summary>
    public int GetInt(int id, int defaultValue = 0) => KeyValueInt.TryGetValue(id, out var v) ? v : defaultValue;
    /// <summary>The stored float, or the default.</summary>
    public float GetFloat(int id, float defaultValue = 0) => KeyValueFloat.TryGetValue(id, out var v) ? v : defaultValue;
    /// <summary>The stored double, or the default.</summary>
    public double GetDouble(int id, double defaultValue = 0) => KeyValueDouble.TryGetValue(id, out var v) ? v : defaultValue;
    /// <summary>The stored big integer, or the default (zero when none is given).</summary>
    public BigInteger GetBigInteger(int id, BigInteger defaultValue = default) =>
        KeyValueBigInteger.TryGetValue(id, out var v) ? v : defaultValue;
    /// <summary>The stored text, or the default.</summary>
    public string? GetString(int id, string? defaultValue = null) => KeyValueString.TryGetValue(id, out var v) ? v : defaultValue;
    /// <summary>The stored bool, or the default.</summary>
    public bool GetBool(int id, bool defaultValue = false) => KeyValueBool.TryGetValue(id, out var v) ? v : defaultValue;
    /// <summary>The stored long, or the default.</summary>
    public long GetLong(int id, long defaultValue = 0) => KeyValueLong.TryGetValue(id, out var v) ? v : defaultValue;

    /// <summary>True and the stored integer, or false and 0.</summary>
    public bool TryGetInt(int id, out int value) => KeyValueInt.TryGetValue(id, out value);
    /// <summary>True and the stored float, or false and 0.</summary>
    public bool TryGetFloat(int id, out float value) => KeyValueFloat.TryGetValue(id, out value);
    /// <summary>True and the stored double, or false and 0.</summary>
    public bool TryGetDouble(int id, out double value) => KeyValueDouble.TryGetValue(id, out value);
    /// <summary>True and the stored big integer, or false and zero.</summary>
    public bool TryGetBigInteger(int id, out BigInteger value) => KeyValueBigInteger.TryGetValue(id, out value);
    /// <summary>True and the stored text, or false and null.</summary>
    public bool TryGetString(int id, out string? value) => KeyValueString.TryGetValue(id, out value);
    /// <summary>True and the stored bool, or false and false.</summary>
    public bool TryGetBool(int id, out bool value) => KeyValueBool.TryGetValue(id, out value);
    /// <summary>True and the stored long, or false and 0.</summary>
    public bool TryGetLong(int id, out long value) => KeyValueLong.TryGetValue(id, out value);

    /// <summary>The integer map itself, for the integer array handle.</summary>
    internal Dictionary<int, int> GetKeyValueIntDic => KeyValueInt;

    // Direct map access for the reader: merging a text stores values without the typed setters' hook.
    internal Dictionary<int, int> IntMap => KeyValueInt;
    internal Dictionary<int, float> FloatMap => KeyValueFloat;
    internal Dictionary<int, double> DoubleMap => KeyValueDouble;
    internal Dictionary<int, BigInteger> BigIntegerMap => KeyValueBigInteger;
    internal Dictionary<int, string?> StringMap => KeyValueString;
    internal Dictionary<int, bool> BoolMap => KeyValueBool;
    internal Dictionary<int, long> LongMap => KeyValueLong;

    /// <summary>The default store, returned for every id that has no registered store.</summary>
    public static KeyValueCode KeyValueCodeDefaultGet => KeyValueCodeDefault;

    /// <summary>The store registered under the id, else the default store.</summary>
    internal static KeyValueCode GetValueCode(int id) => KeyValueCodes.TryGetValue(id, out var code) ? code : KeyValueCodeDefault;

    /// <summary>Gives the store the id and registers it there, replacing any store registered under it.</summary>
    public static void AddKeyValueCode(int id, KeyValueCode value)
    {
        ArgumentNullException.ThrowIfNull(value);
        value._id = id;
        KeyValueCodes[id] = value;
    }

    /// <summary>Removes the registration under the id, when there is one.</summary>
    public static void RemoveKeyValueCode(int id) => KeyValueCodes.Remove(id);

    /// <summary>Takes the id and registers this store under it, replacing any earlier one.</summary>
    public void AddToKeyValueCodes(int id) => AddKeyValueCode(id, this);

    /// <summary>Registers this store under its <see cref="Id"/>, replacing any earlier one; the id is not changed.</summary>
    public void AddToKeyValueCodes() => KeyValueCodes[Id] = this;

    /// <summary>
    /// Removes this store's registration. Only an entry that holds this very store is removed: a store registered
    /// since under the same id belongs to someone else. The store keeps its values and stays usable.
    /// </summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (KeyValueCodes.TryGetValue(Id, out var registered) && ReferenceEquals(registered, this))
            KeyValueCodes.Remove(Id);
    }
}
