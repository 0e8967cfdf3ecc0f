using System;
using System.IO;
using Game.JxSDK;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.Package;

/// <summary>
/// A ready-made adapter on the ads facade: initialises it with the app's SDK ids and turns the rewarded-video events
/// into one verdict per shown ad, success when the SDK reported completion after the ad's last start, delivered at
/// the close, or failure at once on a playback error.
/// </summary>
public class PlatformJXAdapterExample
{
    /// <summary>The facade's bridge, stored when an adapter is constructed.</summary>
    public static IJxAdsBridge? JXBridge;

    private readonly PlatformJXAdapterExampleConfig _config;
    private bool _isPlayAdSuccess;
    // Set by ShowAd, cleared once its verdict is out: a close after a playback error, or a stray close of an
    // earlier ad, must not deliver a second verdict.
    private bool _awaitingVerdict;

    /// <summary>The success callback of the ad being shown.</summary>
    public Action? OnAdPlaySuccess;

    /// <summary>The failure callback of the ad being shown.</summary>
    public Action? OnAdPlayFailed;

    /// <summary>Creates the adapter with the ids of the shipped settings asset, or the built-in defaults.</summary>
    public PlatformJXAdapterExample(string distinctId) : this(distinctId, LoadConfig()) { }

    /// <summary>Creates the adapter with the given ids and initialises the facade.</summary>
    public PlatformJXAdapterExample(string distinctId, PlatformJXAdapterExampleConfig config)
    {
        _config = config ?? new PlatformJXAdapterExampleConfig();
        var adsConfig = new JxAdsConfig
        {
            JxUrl = GetJxUrl(),
            JxAppId = GetJxAppId(),
            EnableDebug = IsDebugMode(),
            EnableABTest = true,
        };
        var ads = JxAdsManager.Instance;
        ads.Initialize(adsConfig, distinctId, "");
        JXBridge = ads.Bridge;
        ads.OnRewardCompleted += () =>
        {
            _isPlayAdSuccess = true;
            Log.Info("[PlatformJXAdapterExample] 广告播放完成");
        };
        ads.OnRewardStarted += () => _isPlayAdSuccess = false;
        ads.OnRewardClosed += () => Deliver(_isPlayAdSuccess);
        ads.OnRewardLoadSuccess += () => Log.Info("[PlatformJXAdapterExample] 激励视频加载成功");
        ads.OnRewardLoadFailure += () => Log.Info("[PlatformJXAdapterExample] 激励视频加载失败");
        ads.OnRewardFailed += () => Deliver(false);
        ads.OnInterstitialShown += () => { };
        ads.OnInterstitialDismissed += () => { };
    }

    /// <summary>Shows a rewarded video; exactly one of the two callbacks runs for it, on the main thread.</summary>
    public void ShowAd(string point, Action? onSuccess, Action? onError)
    {
        OnAdPlaySuccess = onSuccess;
        OnAdPlayFailed = onError;
        _isPlayAdSuccess = false;
        _awaitingVerdict = true;
        JxAdsManager.Instance.ShowRewardedVideo(point);
    }

    /// <summary>Shows an interstitial.</summary>
    public void ShowInterstitial() => JxAdsManager.Instance.ShowInterstitial();

    /// <summary>Whether an interstitial is loaded.</summary>
    public bool IsInterstitialLoaded() => JxAdsManager.Instance.IsInterstitialLoaded();

    /// <summary>Whether a rewarded video is loaded.</summary>
    public bool IsRewardAdLoaded() => JxAdsManager.Instance.IsRewardAdLoaded;

    private void Deliver(bool success)
    {
        if (!_awaitingVerdict) return;
        _awaitingVerdict = false;
        if (success) OnAdPlaySuccess?.Invoke();
        else OnAdPlayFailed?.Invoke();
    }

    private string GetJxUrl() => _config.JxUrl;

    private string GetJxAppId() => _config.JxAppId;

    private static bool IsDebugMode() => EngineHost.CurrentOrNull?.App.IsDebugBuild ?? false;

    private static PlatformJXAdapterExampleConfig LoadConfig()
    {
        try
        {
            return SettingsAssets.Load<PlatformJXAdapterExampleConfig>() ?? new PlatformJXAdapterExampleConfig();
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            Log.Error("[PlatformJXAdapterExample] " + e.Message);
            return new PlatformJXAdapterExampleConfig();
        }
    }
}
