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

    /// <summary>The JSON text of <paramref name="value"/>.</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
