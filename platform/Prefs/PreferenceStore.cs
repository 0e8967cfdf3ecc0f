using System.Text;
using System.Text.Json;
using Platform.Engine.Logging;

namespace Platform.Prefs;

/// <summary>
/// A key-value preference store: integers, floats and strings by key, kept in memory and written to one JSON file
/// by <see cref="Save"/>. A key holds one value of one kind; setting another kind replaces it. Thread-safe.
/// The file is replaced atomically (a temporary file in the same folder, flushed, then renamed over it), so a crash
/// during a save leaves either the old or the new file, never a torn one.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The store's file name under the persistent-data folder.</summary>
    public const string FileName = "preferences.json";

    private const int FormatVersion = 1;
    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly EngineLog? _log;
    private bool _dirty;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading it when it exists.</summary>
    /// <remarks>A file that cannot be read is moved aside (".corrupt-" plus a time stamp) with a warning, and the store starts empty.</remarks>
    public PreferenceStore(string filePath, EngineLog? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    /// <summary>The file the store is kept in.</summary>
    public string FilePath { get; }

    /// <summary>Runs after the temporary file is written and before it replaces the store's file; lets tests stop a save there.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Whether there are changes not yet saved.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _dirty; }
    }

    /// <summary>Sets an integer preference.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    /// <summary>Sets a float preference.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Sets a string preference (null is stored as the empty string).</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    /// <summary>The integer at <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _entries.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    /// <summary>The float at <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _entries.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    /// <summary>The string at <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _entries.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    /// <summary>Whether a preference of any kind exists at <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        lock (_gate) return _entries.ContainsKey(CheckKey(key));
    }

    /// <summary>Removes the preference at <paramref name="key"/>; nothing happens when it is absent.</summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
            if (_entries.Remove(CheckKey(key))) _dirty = true;
    }

    /// <summary>Removes every preference.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count > 0) _dirty = true;
            _entries.Clear();
        }
    }

    /// <summary>The keys, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return _entries.Keys.ToArray(); }
    }

    /// <summary>Writes the store to its file when anything changed since the last save or load.</summary>
    public void Save()
    {
        // One save at a time: two writers would share the temporary file.
        lock (_saveGate)
        {
            byte[] bytes;
            lock (_gate)
            {
                if (!_dirty && File.Exists(FilePath)) return;
                bytes = Serialize();
                _dirty = false;
            }
            try
            {
                WriteAtomically(bytes);
            }
            catch
            {
                lock (_gate) _dirty = true;
                throw;
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        lock (_gate)
        {
            _entries[CheckKey(key)] = entry;
            _dirty = true;
        }
    }

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void WriteAtomically(byte[] bytes)
    {
        string dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        string temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            // Flushed to the disk before the rename, or a power cut could leave the new name pointing at nothing.
            stream.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke(temp);
        File.Move(temp, FilePath, overwrite: true);
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float:
                        // JSON has no NaN or infinities; those travel as text.
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("string", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        // A temporary file left by a save that never reached its rename is the unfinished half of that save: the
        // store's own file is still whole, so the leftover is dropped.
        string temp = FilePath + ".tmp";
        if (File.Exists(temp))
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Warning($"Could not remove the unfinished preference file {temp}: {e.Message}");
            }
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            _entries.Clear();
            SetAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _entries.Clear();
            _log?.Warning($"Could not read the preferences in {FilePath}: {e.Message}. Starting with empty preferences.");
        }
    }

    private void SetAside(string reason)
    {
        string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            _log?.Warning($"The preference file {FilePath} is unreadable ({reason}); it was moved to {aside} and the preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The preference file {FilePath} is unreadable ({reason}) and could not be moved aside ({e.Message}); the preferences start empty.");
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"entries\" object");
        foreach (var p in entries.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"entry \"{p.Name}\" is not an object");
            if (p.Value.TryGetProperty("int", out var i)) _entries[p.Name] = new Entry(Kind.Int, i.GetInt32(), 0, null);
            else if (p.Value.TryGetProperty("float", out var f))
                _entries[p.Name] = new Entry(Kind.Float, 0, f.ValueKind == JsonValueKind.String
                    ? float.Parse(f.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
                    : f.GetSingle(), null);
            else if (p.Value.TryGetProperty("string", out var s)) _entries[p.Name] = new Entry(Kind.String, 0, 0, s.GetString() ?? "");
            else throw new FormatException($"entry \"{p.Name}\" has no value");
        }
    }

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
