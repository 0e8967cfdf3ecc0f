using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace DemoGame;

/// <summary>One level: how many stars to catch, how fast things fall, and how often a rock comes instead of a star.</summary>
public sealed record Level(
    [property: JsonPropertyName("stars")] int Stars,
    [property: JsonPropertyName("fallSpeed")] float FallSpeed,
    [property: JsonPropertyName("rockEvery")] int RockEvery);

/// <summary>The level table, a text asset of the game's content.</summary>
public sealed record LevelTable(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("revision")] int Revision,
    [property: JsonPropertyName("levels")] IReadOnlyList<Level> Levels)
{
    /// <summary>The table the game plays when its content cannot be read.</summary>
    public static readonly LevelTable Fallback = new("Star Catcher", 0, new[] { new Level(8, 90, 6) });

    /// <summary>Parses the table; a malformed or empty table gives null.</summary>
    public static LevelTable? TryParse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            var t = JsonSerializer.Deserialize<LevelTable>(json);
            return t is { Levels.Count: > 0 } && t.Levels.All(l => l is { Stars: > 0, FallSpeed: > 0, RockEvery: > 0 }) ? t : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
