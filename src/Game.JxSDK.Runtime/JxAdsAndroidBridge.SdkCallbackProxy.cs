using System;
using Platform.Engine.Logging;
using Platform.JavaBridge;

namespace Game.JxSDK;

public partial class JxAdsAndroidBridge
{
    /// <summary>
    /// Implements the SDK's callback interface. The SDK calls it on its own Java threads; each call only queues an
    /// action for the main thread, which logs the event and then runs the bridge's callback property as it stands
    /// at that moment.
    /// </summary>
    private sealed class SdkCallbackProxy : JavaCallbackProxy
    {
        private volatile JxAdsAndroidBridge _bridge;

        public SdkCallbackProxy(JxAdsAndroidBridge bridge) : base(CallbackInterfaceName) => _bridge = bridge;

        /// <summary>Delivers later events to <paramref name="bridge"/>, the one that initialised the SDK last.</summary>
        public void Retarget(JxAdsAndroidBridge bridge) => _bridge = bridge;

        private void Deliver(string logLine, Func<JxAdsAndroidBridge, Action?> property) =>
            JxAdsMainThreadDispatcher.Enqueue(() =>
            {
                Log.Info(logLine);
                property(_bridge)?.Invoke();
            });

        public void onRewardedVideoCompleted() => Deliver("[JxSDK] 激励视频观看完成", b => b.OnRewardedVideoCompleted);
        public void onRewardedVideoStarted() => Deliver("[JxSDK] 激励视频开始播放", b => b.OnRewardedVideoStarted);
        public void onRewardedVideoLoadSuccess() => Deliver("[JxSDK] 激励视频加载成功", b => b.OnRewardedVideoLoadSuccess);
        public void onRewardedVideoLoadFailure() => Deliver("[JxSDK] 激励视频加载失败", b => b.OnRewardedVideoLoadFailure);
        public void onRewardedVideoPlaybackError() => Deliver("[JxSDK] 激励视频播放失败", b => b.OnRewardedVideoPlaybackError);
        public void onRewardedVideoClicked() => Deliver("[JxSDK] 激励视频被点击", b => b.OnRewardedVideoClicked);
        public void onRewardedVideoClosed() => Deliver("[JxSDK] 激励视频已关闭", b => b.OnRewardedVideoClosed);
        public void onInterstitialLoaded() => Deliver("[JxSDK] 插屏广告加载成功", b => b.OnInterstitialLoaded);
        public void onInterstitialFailed() => Deliver("[JxSDK] 插屏广告加载失败", b => b.OnInterstitialFailed);
        public void onInterstitialShown() => Deliver("[JxSDK] 插屏广告显示成功", b => b.OnInterstitialShown);
        public void onInterstitialClicked() => Deliver("[JxSDK] 插屏广告被点击", b => b.OnInterstitialClicked);
        public void onInterstitialDismissed() => Deliver("[JxSDK] 插屏广告已关闭", b => b.OnInterstitialDismissed);
    }
}
