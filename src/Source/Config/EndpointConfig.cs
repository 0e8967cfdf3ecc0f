using System;
using System.IO;
using System.Reflection;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pelko;
using Platform.Engine.Package;

/// <summary>
/// The settings asset "EndpointConfig": where the launcher talks to. The CDN bases (the default one and the three
/// routes in route order) and the two analytics projects' ids and receiver endpoints. The built-in default points at
/// the local CDN and the local analytics receiver on loopback; a shipped asset overrides the fields it names.
/// </summary>
public class EndpointConfig
{
    /// <summary>Name of the built-in default inside this assembly.</summary>
    internal const string EmbeddedName = "Source.Resources.EndpointConfig.json";

    private static readonly Regex AppIdForm = new("^[0-9a-f]{32}$", RegexOptions.CultureInvariant);
    private static EndpointConfig? _i;

    /// <summary>Base of the makers' default CDN, ending in "/".</summary>
    public string defaultCdnBase = "";
    /// <summary>The three CDN route bases in route order, each ending in "/".</summary>
    public string[] jxCdnBases = Array.Empty<string>();
    /// <summary>App id of the makers' analytics project.</summary>
    public string analyticsAppId1 = "";
    /// <summary>A further app id of the makers' project that nothing reads.</summary>
    public string analyticsAppId2 = "";
    /// <summary>Receiver endpoint of the makers' analytics project.</summary>
    public string analyticsServerUrl = "";
    /// <summary>App id of the publisher's analytics project.</summary>
    public string jxAnalyticsAppId = "";
    /// <summary>Receiver endpoint of the publisher's analytics project.</summary>
    public string jxAnalyticsUrl = "";

    /// <summary>The shipped asset, else the built-in default; checked once when first loaded.</summary>
    public static EndpointConfig I => _i ??= Load();

    /// <summary>
    /// Replaces the settings for the rest of the process, checked as a shipped asset is. The desktop host uses it to
    /// point the launcher at the CDN it serves itself, or at the one its command line names.
    /// </summary>
    public static void Use(EndpointConfig config) => _i = Check(config ?? throw new ArgumentNullException(nameof(config)), nameof(EndpointConfig));

    /// <summary>The built-in default, a fresh copy.</summary>
    public static EndpointConfig LoadEmbedded() =>
        JsonSerializer.Deserialize<EndpointConfig>(EmbeddedJson(), SettingsAssets.JsonOptions)
            ?? throw new PelkoException("内置设置资源为空: " + EmbeddedName);

    private static EndpointConfig Load()
    {
        JsonObject merged = EmbeddedJson();
        string? shipped = PackageFiles.ReadText(SettingsAssets.Folder + "/" + nameof(EndpointConfig) + ".json");
        if (shipped != null)
        {
            JsonObject overrides;
            try
            {
                overrides = JsonNode.Parse(shipped, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                    ?? throw new PelkoException(nameof(EndpointConfig) + ": the asset is not a JSON object.");
            }
            catch (JsonException e)
            {
                throw new PelkoException(nameof(EndpointConfig) + ": the asset is malformed: " + e.Message, e);
            }
            foreach (var (name, value) in overrides.ToArray())
            {
                overrides.Remove(name);
                merged[name] = value;
            }
        }
        EndpointConfig config;
        try
        {
            config = merged.Deserialize<EndpointConfig>(SettingsAssets.JsonOptions)!;
        }
        catch (JsonException e)
        {
            throw new PelkoException(nameof(EndpointConfig) + ": a field has the wrong type: " + e.Message, e);
        }
        return Check(config, nameof(EndpointConfig));
    }

    private static JsonObject EmbeddedJson()
    {
        using Stream stream = typeof(EndpointConfig).Assembly.GetManifestResourceStream(EmbeddedName)
            ?? throw new PelkoException("内置设置资源缺失: " + EmbeddedName);
        return JsonNode.Parse(stream)!.AsObject();
    }

    /// <summary>Refuses values that do not have the expected form, naming the field.</summary>
    internal static EndpointConfig Check(EndpointConfig config, string source)
    {
        CheckBase(config.defaultCdnBase, "defaultCdnBase", source);
        if (config.jxCdnBases is not { Length: 3 })
            throw new PelkoException($"{source}: jxCdnBases must list exactly three CDN bases.");
        for (int i = 0; i < 3; i++) CheckBase(config.jxCdnBases[i], $"jxCdnBases[{i}]", source);
        CheckAppId(config.analyticsAppId1, "analyticsAppId1", source);
        CheckAppId(config.analyticsAppId2, "analyticsAppId2", source);
        CheckAppId(config.jxAnalyticsAppId, "jxAnalyticsAppId", source);
        CheckWebUrl(config.analyticsServerUrl, "analyticsServerUrl", source);
        CheckWebUrl(config.jxAnalyticsUrl, "jxAnalyticsUrl", source);
        return config;
    }

    /// <summary>Drops the cached asset, as at process start.</summary>
    internal static void ForgetLoaded() => _i = null;

    private static void CheckBase(string? value, string field, string source)
    {
        CheckWebUrl(value, field, source);
        if (!value!.EndsWith('/')) throw new PelkoException($"{source}: {field} \"{value}\" must end in \"/\".");
    }

    private static void CheckWebUrl(string? value, string field, string source)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new PelkoException($"{source}: {field} \"{value}\" is not an http or https address.");
    }

    private static void CheckAppId(string? value, string field, string source)
    {
        if (value == null || !AppIdForm.IsMatch(value))
            throw new PelkoException($"{source}: {field} must be 32 lower-case hexadecimal characters.");
    }
}
