/*
 * Checks how the launcher's config classes load their JSON assets and what they do when an asset
 * is absent. Each test writes the files it needs into the engine fixture's package folder before
 * first touching the static accessor, since a loaded config is kept.
 */
using Pelko;

namespace Launcher.Tests.Source;

public sealed class ConfigAssetTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void DefaultConfig_reads_the_shipped_asset_and_keeps_code_defaults_for_absent_fields()
    {
        _engine.WritePackageFile("settings/DefaultConfig.json",
            "{ \"serverType\": \"JX_US\", \"isDev\": true, \"NewAdminParam\": { \"Enable\": true } }");

        DefaultConfig config = DefaultConfig.I!;

        // The second read must return the same object, so the asset is parsed only once.
        Assert.Same(config, DefaultConfig.I);
        Assert.Equal((ServerType.JX_US, true), (config.serverType, config.isDev));
        Assert.Equal((0.8f, 0.5f, 100, true, true), (config.cutDampMinValue, config.cutDampChangeRate, config.cutEffectRate, config.enableLog, config.enableWarning));
        Assert.Equal(149, ((INewAdmin)config.NewAdminParam!).FirstWeaponId);
        Assert.Equal("GM_ServerOverride", DefaultConfig.DebugServerOverrideKey);
    }

    /// <summary>
    /// A failed lookup must not be remembered: PlatConfig is null at first, yet loads as soon as
    /// its file exists.
    /// </summary>
    [Fact]
    public void A_missing_asset_gives_null_and_is_looked_for_again_next_time()
    {
        Assert.Null(DefaultConfig.I);
        Assert.Null(PlatConfig.I);

        _engine.WritePackageFile("settings/PlatConfig.json", "{ \"channel\": 80 }");
        Assert.Equal(PlatConfig.Channel.JXOversea, PlatConfig.I!.channel);
    }

    /// <summary>
    /// Channels are bit flags. 17 is 16 + 1 and 33 is 32 + 1, so both contain the accepted bit 1
    /// and must still be refused because of the higher bit.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(17, false)]
    [InlineData(33, false)]
    [InlineData(0, false)]
    [InlineData(8, false)]
    public void SupportsAppMission_wants_a_domestic_WeChat_or_Douyin_channel(int channel, bool expected) =>
        Assert.Equal(expected, PlatConfig.SupportsAppMission((PlatConfig.Channel)channel));

    /// <summary>
    /// Assets store these enums as numbers, such as channel 80, so renumbering a member would
    /// change the meaning of existing files.
    /// </summary>
    [Fact]
    public void The_channel_flags_and_their_combinations_have_the_shipped_values()
    {
        Assert.Equal(31, (int)PlatConfig.Channel.All);
        Assert.Equal(80, (int)PlatConfig.Channel.JXOversea);
        Assert.Equal(17, (int)PlatConfig.Channel.WXOversea);
        Assert.Equal(15, (int)PlatConfig.Channel.MiniGame);
        Assert.Equal(13, (int)ServerType.JX_US);
        Assert.Equal(7, (int)LoginType.Custom);
    }

    [Theory]
    [InlineData(true, "google/dev")]
    [InlineData(false, "google/prod")]
    public void HotUpdateDirectory_has_no_separator_behind(bool isDev, string expected)
    {
        // A C# bool prints as "True", which is not valid JSON, hence the lowering.
        _engine.WritePackageFile("settings/GameConstConfig.json", $"{{ \"IsDev\": {isDev.ToString().ToLowerInvariant()}, \"Version\": \"7\" }}");

        Assert.Equal(expected, GameConstConfigManager.HotUpdateDirectory);
        Assert.Equal(isDev, GameConstConfigManager.IsDev);
        Assert.Equal("7", GameConstConfigManager.Version);
        Assert.True(GameConstConfigManager.ShowLog);
        Assert.False(GameConstConfigManager.IsHotUpdate);
    }

    [Fact]
    public void GameConstConfigManager_keeps_its_own_copy_made_once()
    {
        _engine.WritePackageFile("settings/GameConstConfig.json", "{ \"isHotUpdate\": true }");
        Assert.True(GameConstConfigManager.IsHotUpdate);

        // Rewriting the asset after the first read must have no effect, as the values come from
        // the copy already made.
        _engine.WritePackageFile("settings/GameConstConfig.json", "{ \"isHotUpdate\": false }");
        Assert.True(GameConstConfigManager.IsHotUpdate);
    }

    /// <summary>
    /// Unlike DefaultConfig and PlatConfig, which give null, a missing asset here throws, and the
    /// message must name it.
    /// </summary>
    [Fact]
    public void GameConstConfigManager_without_its_asset_refuses_with_a_clear_error()
    {
        var e = Assert.Throws<PelkoException>(() => GameConstConfigManager.Version);
        Assert.Contains("GameConstConfig", e.Message);
    }
}
