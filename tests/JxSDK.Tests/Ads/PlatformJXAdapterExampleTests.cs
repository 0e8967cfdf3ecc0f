/*
 * Checks how the example adapter turns the SDK's rewarded-video callbacks into one success or
 * failure verdict per shown ad, and how it starts the facade. Constructing the adapter initialises
 * JxAdsManager, and the Adapter helper then advances time past the first load. A verdict test
 * usually scripts the callbacks of the next show, calls ShowAd and advances the clock until they
 * are delivered. The verdict delegates write to _verdicts, which therefore shows both the outcome
 * and how often it was delivered.
 */
using Game.JxSDK;
using Platform.Engine.Logging;
using Platform.JavaBridge.AdsSdk;
using static Platform.JavaBridge.AdsSdk.AdCallback;

namespace JxSDK.Tests.Ads;

public sealed class PlatformJXAdapterExampleTests : IDisposable
{
    /// <summary>
    /// The debug build flag is what makes the adapter turn SDK debugging on, as the initialisation
    /// test asserts.
    /// </summary>
    private readonly SdkFixture _f = new(debugBuild: true);
    private readonly List<string> _verdicts = new();

    public void Dispose() => _f.Dispose();

    private PlatformJXAdapterExample Adapter()
    {
        var adapter = new PlatformJXAdapterExample("distinct-9");
        _f.Advance(_f.Sdk.Settings.LoadSeconds); // the first ads load
        return adapter;
    }

    /// <summary>
    /// The placement name goes into the verdict text, so a delegate left from an earlier show can
    /// be told apart from the current one.
    /// </summary>
    private void Show(PlatformJXAdapterExample adapter, string point = "p") =>
        adapter.ShowAd(point, () => _verdicts.Add("success " + point), () => _verdicts.Add("failed " + point));

    /// <summary>Lets the SDK report the whole show, one frame after each callback.</summary>
    private void PlayOut()
    {
        // One StartSeconds step delivers one scripted callback. Twelve steps outlast the longest
        // script here, which has four, and leave time for a surplus verdict to show up.
        for (int i = 0; i < 12; i++) _f.Advance(_f.Sdk.Settings.StartSeconds);
    }

    /// <summary>
    /// The close decides the verdict unless a playback error has already failed the ad. A
    /// completion counts only if no start follows it: started, completed, closed gives success,
    /// while completed, started, closed gives failure.
    /// </summary>
    public static TheoryData<string, AdCallback[], string[]> Orders => new()
    {
        { "started then closed without completion", new[] { RewardedVideoStarted, RewardedVideoClosed }, new[] { "failed p" } },
        { "started, completed, closed", new[] { RewardedVideoStarted, RewardedVideoCompleted, RewardedVideoClosed }, new[] { "success p" } },
        { "completed without a later start, then closed", new[] { RewardedVideoCompleted, RewardedVideoClosed }, new[] { "success p" } },
        { "completed, started again, closed", new[] { RewardedVideoCompleted, RewardedVideoStarted, RewardedVideoClosed }, new[] { "failed p" } },
        { "clicks do not count", new[] { RewardedVideoStarted, RewardedVideoClicked, RewardedVideoCompleted, RewardedVideoClosed }, new[] { "success p" } },
        { "playback error alone", new[] { RewardedVideoPlaybackError }, new[] { "failed p" } },
        { "playback error then close: one verdict", new[] { RewardedVideoStarted, RewardedVideoPlaybackError, RewardedVideoClosed }, new[] { "failed p" } },
        { "completed, playback error, close: one verdict", new[] { RewardedVideoCompleted, RewardedVideoPlaybackError, RewardedVideoClosed }, new[] { "failed p" } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_shown_ad_gets_one_verdict_for_every_callback_order(string order, AdCallback[] callbacks, string[] verdicts)
    {
        var adapter = Adapter();
        _f.Sdk.ScriptNextRewardedShow(callbacks);
        Show(adapter);
        PlayOut();
        // Assert.True is used so that the failure message can name the callback order.
        Assert.True(verdicts.SequenceEqual(_verdicts), $"{order}: {string.Join(", ", _verdicts)}");
    }

    [Fact]
    public void A_playback_error_delivers_the_failure_in_the_frame_it_arrives()
    {
        var adapter = Adapter();
        _f.Sdk.ScriptNextRewardedShow(RewardedVideoStarted, RewardedVideoPlaybackError, RewardedVideoClosed);
        Show(adapter);
        _f.Advance(_f.Sdk.Settings.StartSeconds);
        Assert.Empty(_verdicts);
        // The first step delivered the start and this one delivers the error, so the verdict is
        // present before the scripted close is reached.
        _f.Advance(_f.Sdk.Settings.StartSeconds);
        Assert.Equal(new[] { "failed p" }, _verdicts);
    }

    [Fact]
    public void A_success_left_from_an_earlier_ad_never_rewards_a_new_one()
    {
        var adapter = Adapter();
        _f.Sdk.ScriptNextRewardedShow(RewardedVideoStarted, RewardedVideoCompleted, RewardedVideoClosed);
        Show(adapter, "first");
        PlayOut();
        // This script holds only a close. If the first ad's completion were still remembered, the
        // result would be "success second".
        _f.Sdk.ScriptNextRewardedShow(RewardedVideoClosed);
        Show(adapter, "second");
        PlayOut();
        Assert.Equal(new[] { "success first", "failed second" }, _verdicts);

        // A stray close with no ad pending delivers nothing.
        _f.Fire(RewardedVideoClosed);
        Assert.Equal(2, _verdicts.Count);
    }

    [Fact]
    public void A_realistic_watched_ad_rewards_once_after_its_close_on_the_main_thread()
    {
        var adapter = Adapter();
        Assert.True(adapter.IsRewardAdLoaded());
        Assert.True(adapter.IsInterstitialLoaded());
        int main = Environment.CurrentManagedThreadId;
        adapter.ShowAd("daily_bonus", () => _verdicts.Add("success on " + (Environment.CurrentManagedThreadId == main ? "main" : "other")), () => _verdicts.Add("failed"));
        var s = _f.Sdk.Settings;
        // The start and the full playing time pass without a verdict, because a completion is held
        // until the close arrives CloseSeconds later.
        _f.Advance(s.StartSeconds + s.AdSeconds);
        Assert.Empty(_verdicts);
        _f.Advance(s.CloseSeconds);
        Assert.Equal(new[] { "success on main" }, _verdicts);
        Assert.Contains("[PlatformJXAdapterExample] 广告播放完成", _f.Log.Messages(LogLevel.Info));
        _f.Advance(s.LoadSeconds);
        Assert.True(adapter.IsRewardAdLoaded());
        Assert.Contains("[PlatformJXAdapterExample] 激励视频加载成功", _f.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void No_fill_fails_the_ad_at_once()
    {
        // Must be set before the adapter is made, because the first load already runs inside the
        // Adapter helper.
        _f.Sdk.Settings.RewardedFill = false;
        var adapter = Adapter();
        Assert.Contains("[PlatformJXAdapterExample] 激励视频加载失败", _f.Log.Messages(LogLevel.Info));
        Assert.False(adapter.IsRewardAdLoaded());
        Show(adapter);
        PlayOut();
        Assert.Equal(new[] { "failed p" }, _verdicts);
    }

    [Fact]
    public void The_adapter_initialises_the_facade_with_its_default_ids_and_the_debug_build_flag()
    {
        new PlatformJXAdapterExample("distinct-9");
        var init = Assert.Single(_f.Sdk.CallsOf("initializeAds"));
        Assert.Equal(new object?[] { "distinct-9", "", "208", "wq83zbm5ns2j", true }, init.Arguments.Skip(1));
        Assert.True(_f.Sdk.IsDebugEnabled);
        Assert.Same(JxAdsManager.Instance.Bridge, PlatformJXAdapterExample.JXBridge);
    }

    [Fact]
    public void Ids_come_from_the_shipped_settings_asset_when_there_is_one()
    {
        string folder = Path.Combine(_f.DataPath, "package", "settings");
        Directory.CreateDirectory(folder);
        // The asset has to be in place before the constructor runs, since the constructor already
        // passes the ids to the SDK.
        File.WriteAllText(Path.Combine(folder, "PlatformJXAdapterExampleConfig.json"), "{ \"JxUrl\": \"417\", \"JxAppId\": \"abcd1234efgh\" }");
        new PlatformJXAdapterExample("d");
        // The arguments begin with activity, distinct id and account, so skipping three and taking
        // two leaves the URL and app id.
        Assert.Equal(new object?[] { "417", "abcd1234efgh" }, Assert.Single(_f.Sdk.CallsOf("initializeAds")).Arguments.Skip(3).Take(2));
    }
}
