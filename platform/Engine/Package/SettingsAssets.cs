using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Engine.Package;

/// <summary>
/// Settings assets: records shipped in the app package as "settings/{name}.json", loaded by class name.
/// Fields and properties are matched by name; a missing file gives null, a malformed one throws with the name.
/// </summary>
public static class SettingsAssets
{
    /// <summary>Folder of the settings assets inside the package.</summary>
    public const string Folder = "settings";

    /// <summary>The options every settings asset is read and copied with.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Loads the asset named after <typeparamref name="T"/>'s class.</summary>
    public static T? Load<T>() where T : class => Load<T>(typeof(T).Name);

    /// <summary>Loads the asset <paramref name="name"/> as a <typeparamref name="T"/>, or null when absent.</summary>
    public static T? Load<T>(string name) where T : class
    {
        string? text = PackageFiles.ReadText($"{Folder}/{name}.json");
        if (text == null) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Settings asset \"{name}\" is malformed: {e.Message}", e);
        }
    }

    /// <summary>A deep copy of a loaded settings object.</summary>
    public static T Copy<T>(T original) where T : class =>
        JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(original, original.GetType(), JsonOptions), JsonOptions)!;
}
