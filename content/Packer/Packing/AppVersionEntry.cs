using System.Text.Json.Serialization;

namespace Packer.Packing;

/// <summary>One entry of the version table "appversion.json".</summary>
public sealed record AppVersionEntry(
    [property: JsonPropertyName("channel")] int Channel,
    [property: JsonPropertyName("ver")] string Ver,
    [property: JsonPropertyName("Max_ver")] string MaxVer,
    [property: JsonPropertyName("url")] string Url,
    [property: JsonPropertyName("msg")] string Msg);
