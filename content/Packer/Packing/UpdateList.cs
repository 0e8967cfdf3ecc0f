using System.Text.Json;
using System.Text.Json.Serialization;

namespace Packer.Packing;

/// <summary>One entry of "updateList.json": a file of the version folder and the lower-case MD5 of its stored form.</summary>
public sealed record UpdateListEntry(
    [property: JsonPropertyName("fileName")] string FileName,
    [property: JsonPropertyName("hash")] string Hash);

/// <summary>"updateList.json": {"list": [{"fileName": ..., "hash": ...}, ...]}.</summary>
public sealed record UpdateList([property: JsonPropertyName("list")] IReadOnlyList<UpdateListEntry> List)
{
    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = true };

    /// <summary>The file's JSON text.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, s_options);

    /// <summary>Parses the file's JSON text.</summary>
    public static UpdateList Parse(string json) =>
        JsonSerializer.Deserialize<UpdateList>(json) ?? throw new InvalidDataException("The update list is empty.");
}
