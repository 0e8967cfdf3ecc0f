/*
 * Checks how SDK callbacks, reported on another thread, reach the bridge's handler properties on
 * the main thread through the dispatcher. The handlers made by Record and the subscribed log lines
 * go into one list, _seen, so a test can assert how handlers and log lines interleave. A test sets
 * handler properties, has the SDK fire callbacks, runs frames and then reads that list. The bridge
 * and dispatcher hold process-wide state, which the fixture resets when it is made and when it is
 * disposed, so the fixture has to exist before a bridge is initialized.
 */
using System.Threading;
using Game.JxSDK;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Platform.Engine.Scenes;
using Platform.JavaBridge.AdsSdk;

namespace JxSDK.Tests.Bridge;

public sealed class JxAdsMainThreadDispatcherTests : IDisposable
{
    private readonly SdkFixture _f = new();
    private readonly JxAdsAndroidBridge _bridge = new();
    private readonly List<string> _seen = new();
    /// <summary>
    /// Captured while the test class is constructed, on the thread that goes on to run the frames;
    /// Record compares against it.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public JxAdsMainThreadDispatcherTests()
    {
        _bridge.Initialize("d", "a", "208", "t", true);
        // Subscribed after Initialize, so nothing logged there enters _seen, and TakeLog empties
        // the log's own entries for the same reason. The lock is needed because a line may be
        // written from the SDK's thread, and the "log " prefix separates log lines from handler
        // names.
        _f.Log.Written += e => { lock (_seen) _seen.Add("log " + e.Message); };
        _f.TakeLog();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The thread check comes before the add. A failed check throws inside the dispatcher, which
    /// logs exceptions instead of passing them on, so a handler run on the wrong thread shows up as
    /// a name missing from _seen.
    /// </summary>
    private Action Record(string name) => () =>
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        lock (_seen) _seen.Add(name);
    };

    [Fact]
    public void Callbacks_between_two_frames_arrive_in_order_at_the_next_frame_each_logged_before_its_property()
    {
        _bridge.OnRewardedVideoStarted = Record("started");
        _bridge.OnRewardedVideoCompleted = Record("stale completed handler");
        // Fires on the SDK directly because the fixture's Fire would also run a frame. WaitIdle
        // makes sure all three callbacks have arrived, so the empty list proves they are waiting
        // and not merely late.
        _f.Sdk.Fire(AdCallback.RewardedVideoStarted, AdCallback.RewardedVideoCompleted, AdCallback.RewardedVideoClosed);
        _f.Sdk.WaitIdle();
        Assert.Empty(_seen);

        // Set after the callbacks arrived, before the drain: these are the ones run.
        _bridge.OnRewardedVideoCompleted = Record("completed");
        _bridge.OnRewardedVideoClosed = Record("closed");
        _f.Step();
        Assert.Equal(new[]
        {
            "log [JxSDK] 激励视频开始播放", "started",
            "log [JxSDK] 激励视频观看完成", "completed",
            "log [JxSDK] 激励视频已关闭", "closed",
        }, _seen);
        // Without this the thread check in Record would prove nothing, since callbacks raised on
        // the main thread would pass it too.
        Assert.All(_f.Sdk.Fired, c => Assert.NotEqual(_mainThread, c.ThreadId));
    }

    [Fact]
    public void Every_SDK_callback_is_logged_and_one_with_an_empty_property_only_logs()
    {
        // No handler property is set here, so each callback meets an empty one. The expected lines
        // follow the order of AdCallbacks.All and change with it.
        _f.Fire(AdCallbacks.All.ToArray());
        Assert.Equal(new[]
        {
            "[JxSDK] 激励视频观看完成", "[JxSDK] 激励视频开始播放", "[JxSDK] 激励视频加载成功", "[JxSDK] 激励视频加载失败",
            "[JxSDK] 激励视频播放失败", "[JxSDK] 激励视频被点击", "[JxSDK] 激励视频已关闭", "[JxSDK] 插屏广告加载成功",
            "[JxSDK] 插屏广告加载失败", "[JxSDK] 插屏广告显示成功", "[JxSDK] 插屏广告被点击", "[JxSDK] 插屏广告已关闭",
        }, _f.TakeLog(LogLevel.Info));
        // An exception thrown back into the SDK by an empty property would be collected here.
        Assert.Empty(_f.Sdk.CallbackErrors);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_later_actions_of_the_frame_still_run()
    {
        _bridge.OnInterstitialShown = () => throw new InvalidOperationException("boom");
        _bridge.OnInterstitialDismissed = Record("dismissed");
        // Both callbacks are fired together and drained by the same single frame, so the second
        // handler has to run after the first one threw.
        _f.Fire(AdCallback.InterstitialShown, AdCallback.InterstitialDismissed);
        Assert.Contains("log [JxSDK] MainThreadDispatcher error: boom", _seen);
        Assert.Equal("dismissed", _seen.Last());
    }

    [Fact]
    public void Work_queued_while_draining_waits_for_the_next_frame()
    {
        _bridge.OnRewardedVideoClicked = () =>
        {
            _seen.Add("clicked");
            // Enqueued from inside a running action. The frame run by Fire must leave it queued,
            // otherwise an action that keeps requeuing itself could hold one frame forever.
            JxAdsMainThreadDispatcher.Enqueue(Record("queued during drain"));
        };
        _f.Fire(AdCallback.RewardedVideoClicked);
        Assert.DoesNotContain("queued during drain", _seen);
        _f.Step();
        Assert.Contains("queued during drain", _seen);
    }

    [Fact]
    public void After_quit_callbacks_are_dropped_without_a_log()
    {
        _bridge.OnRewardedVideoClosed = Record("closed");
        // Quit comes before the callback is fired, and the extra Step afterwards would run
        // anything that had still been queued.
        _f.Host.Quit();
        Assert.True(JxAdsMainThreadDispatcher.IsQuitting);
        _f.Fire(AdCallback.RewardedVideoClosed);
        _f.Step();
        Assert.Empty(_seen);
        Assert.Empty(_f.Log.Entries);
    }

    [Fact]
    public void The_dispatcher_is_made_once_and_survives_scene_loads()
    {
        var host = SceneObject.Find(JxAdsMainThreadDispatcher.HostObjectName);
        // Initializing a second bridge is another occasion to make a dispatcher, and it must
        // settle for the existing one.
        new JxAdsAndroidBridge().Initialize("d", "a", "208", "t", true);
        _f.Host.Scenes.Load("Other", _ => { }, SceneLoadMode.Single);
        _f.Step();
        Assert.True(JxAdsMainThreadDispatcher.Exists);
        Assert.Same(host, SceneObject.Find(JxAdsMainThreadDispatcher.HostObjectName));
        // Finding the same host by name would not reveal a duplicate with that name, so the
        // objects are counted as well.
        Assert.Single(_f.Host.Scenes.AllObjects(), o => o.Name == JxAdsMainThreadDispatcher.HostObjectName);
    }

    [Fact]
    public void A_callback_that_finds_no_dispatcher_on_an_SDK_thread_is_held_for_the_main_thread_never_run_there()
    {
        SceneObject.DestroyNow(SceneObject.Find(JxAdsMainThreadDispatcher.HostObjectName));
        // Starts as true so that the later False assertion can only pass if the worker really
        // wrote its answer.
        bool existsSeenFromWorker = true;
        var worker = new Thread(() =>
        {
            existsSeenFromWorker = JxAdsMainThreadDispatcher.Exists;
            JxAdsMainThreadDispatcher.Enqueue(Record("held"));
        });
        worker.Start();
        // Join guarantees that "held" is queued before the SDK callback is fired, which the order
        // asserted below relies on.
        worker.Join();
        Assert.False(existsSeenFromWorker);
        _bridge.OnRewardedVideoLoadSuccess = Record("loaded");
        _f.Fire(AdCallback.RewardedVideoLoadSuccess);
        _f.Step();
        _f.Step();
        // Log lines are filtered out, so only the order of the two actions counts. Both names
        // being present also means both passed Record's main-thread check.
        Assert.Equal(new[] { "held", "loaded" }, _seen.Where(s => !s.StartsWith("log ")));
        Assert.True(JxAdsMainThreadDispatcher.Exists);
    }

    [Fact]
    public void A_callback_after_quit_is_dropped_even_when_no_dispatcher_heard_the_quit()
    {
        // The host object is destroyed before Quit, so no dispatcher component is there to note
        // the quit; the drop must come from other state.
        SceneObject.DestroyNow(SceneObject.Find(JxAdsMainThreadDispatcher.HostObjectName));
        _bridge.OnRewardedVideoClosed = Record("closed");
        _f.Host.Quit();
        _f.Fire(AdCallback.RewardedVideoClosed);
        _f.Step();
        _f.Step();
        Assert.Empty(_seen);
        // The late callback must not bring a new dispatcher into being either.
        Assert.False(JxAdsMainThreadDispatcher.Exists);
    }
}
