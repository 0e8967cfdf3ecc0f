/*
 * Checks how endpoint settings are resolved: a built-in default, overlaid field by field with a
 * shipped JSON asset and then validated. A test writes the asset through its own EngineFixture
 * before it reads EndpointConfig.I, because the read is what loads and checks it. LoadEmbedded
 * supplies the defaults to compare with, and Check runs the validation alone on a config changed
 * in memory.
 */
using Pelko;

namespace Launcher.Tests.Source;

public sealed class EndpointConfigTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Without_a_shipped_asset_the_built_in_default_points_at_loopback()
    {
        EndpointConfig config = EndpointConfig.I;
        // The prefix ends in a colon, so an address without an explicit port fails too.
        Assert.All(config.jxCdnBases.Append(config.defaultCdnBase).Append(config.analyticsServerUrl).Append(config.jxAnalyticsUrl),
            url => Assert.StartsWith("http://127.0.0.1:", url));
        Assert.Equal(3, config.jxCdnBases.Length);
    }

    [Fact]
    public void A_shipped_asset_wins_over_the_default()
    {
        _engine.WriteEndpoints("https://d.test/", new[] { "https://a.test/", "https://b.test/", "https://c.test/" });
        Assert.Equal("https://b.test/", EndpointConfig.I.jxCdnBases[1]);
    }

    [Fact]
    public void A_shipped_asset_that_names_some_fields_keeps_the_default_of_the_others()
    {
        // The asset names a single field. The other assertions hold only if fields are merged, not
        // if the asset replaces the whole config.
        _engine.WriteSettings("EndpointConfig", """{ "defaultCdnBase": "https://d.test/" }""");
        var defaults = EndpointConfig.LoadEmbedded();

        Assert.Equal("https://d.test/", EndpointConfig.I.defaultCdnBase);
        Assert.Equal(defaults.jxCdnBases, EndpointConfig.I.jxCdnBases);
        Assert.Equal(defaults.analyticsServerUrl, EndpointConfig.I.analyticsServerUrl);
    }

    /// <summary>
    /// Pairs an asset with a text its error must contain. A base needs its closing slash and a web
    /// scheme, the list needs three entries, and a bad entry is named by its zero-based index, so
    /// the third is jxCdnBases[2].
    /// </summary>
    public static TheoryData<string, string> BadAssets => new()
    {
        { """{ "defaultCdnBase": "https://d.test" }""", "defaultCdnBase" },
        { """{ "defaultCdnBase": "file:///etc/" }""", "defaultCdnBase" },
        { """{ "jxCdnBases": [ "https://a.test/" ] }""", "jxCdnBases" },
        { """{ "jxCdnBases": [ "https://a.test/", "https://b.test/", "ftp://c.test/" ] }""", "jxCdnBases[2]" },
        { """{ "jxCdnBases": "https://a.test/" }""", "wrong type" },
        { """[ 1 ]""", "not a JSON object" },
        { """{ "defaultCdnBase": """, "malformed" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_malformed_asset_is_refused_naming_the_field(string json, string field)
    {
        _engine.WriteSettings("EndpointConfig", json);
        var e = Assert.Throws<PelkoException>(() => EndpointConfig.I);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void App_ids_must_be_32_lower_case_hex_characters()
    {
        var config = EndpointConfig.LoadEmbedded();
        // 32 upper-case A's are valid hex of the right length, so only the lower-case rule can
        // refuse them.
        config.jxAnalyticsAppId = new string('A', 32);
        var e = Assert.Throws<PelkoException>(() => EndpointConfig.Check(config, "test"));
        Assert.Contains("jxAnalyticsAppId", e.Message);
    }
}
