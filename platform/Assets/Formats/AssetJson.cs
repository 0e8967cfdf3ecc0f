using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Assets.Formats;

/// <summary>The JSON options of every asset-system file: camelCase names, lower-case enum names, comments allowed.</summary>
public static class AssetJson
{
    /// <summary>Options for reading and writing settings, catalogues, manifests and object trees.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DictionaryKeyPolicy = null,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>Parses <paramref name="json"/> as a <typeparamref name="T"/>; what it names in errors is <paramref name="what"/>.</summary>
    public static T Parse<T>(string json, string what) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new InvalidDataException($"{what} is empty (null).");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} is malformed: {e.Message}", e);
        }
    }

    /// <summary>
    /// Parses the UTF-8 JSON of <paramref name="utf8Json"/> as it is read (a byte-order mark is skipped), so the
    /// document is never held whole; what it names in errors is <paramref name="what"/>.
    /// </summary>
    public static T Parse<T>(Stream utf8Json, string what) where T : class
    {
        try
        {
            // Bytes that are not UTF-8 read as U+FFFD, as they do in a file decoded to text first: the strict
            // reader would refuse a whole catalogue for one stray byte in a label.
            using Stream lenient = Encoding.CreateTranscodingStream(utf8Json, Encoding.UTF8, Encoding.UTF8, leaveOpen: true);
            return JsonSerializer.Deserialize<T>(lenient, Options) ?? throw new InvalidDataException($"{what} is empty (null).");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} is malformed: {e.Message}", e);
        }
    }

    /// <summary>The JSON text of <paramref name="value"/>.</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
