using Platform.Engine;
using Platform.Engine.Timing;

namespace Platform.JavaBridge.AdsSdk;

/// <summary>
/// A stand-in of the publisher's ads and attribution SDK: a Java class with the SDK's static operations,
/// registered with the <see cref="JavaVm"/> while installed. It answers load states, A/B values and the
/// remove-ads status from its own state and settings, records every call, and reports ad events to its
/// registered callbacks from its own worker thread, in the order and with the delays a real SDK shows:
/// loads after initialisation and after every close; for a rewarded video started, (clicked), completed or
/// playback error, closed; for an interstitial shown, (clicked), dismissed. Faults and "no fill" come from
/// <see cref="Settings"/>; <see cref="ScriptNextRewardedShow"/> and <see cref="Fire"/> give any other order.
/// </summary>
public sealed class AdsSdkStandIn : IDisposable
{
    private static readonly JavaType[] NoParameters = Array.Empty<JavaType>();

    private readonly object _gate = new();
    private readonly List<AdsSdkCall> _calls = new();
    private readonly List<AdsSdkFiredCallback> _fired = new();
    private readonly List<JavaCallbackProxy> _callbacks = new();
    private readonly List<Exception> _callbackErrors = new();
    private readonly Queue<AdCallback[]> _scriptedShows = new();
    private readonly IClock _fallbackClock = new SystemClock();
    private readonly SdkWorker _worker;
    private readonly JavaClassDefinition _definition;
    private bool _initialized, _abTestEnabled, _debug, _removeAds, _rewardedLoaded, _interstitialLoaded;

    private AdsSdkStandIn(AdsSdkSettings settings)
    {
        Settings = settings;
        _worker = new SdkWorker(() => Clock, "ads-sdk-worker", RecordError);
        _definition = BuildClass();
    }

    /// <summary>Creates a stand-in and registers its class with the Java VM (replacing a class of the same name).</summary>
    public static AdsSdkStandIn Install(AdsSdkSettings? settings = null)
    {
        var sdk = new AdsSdkStandIn(settings ?? new AdsSdkSettings());
        JavaVm.Register(sdk._definition);
        return sdk;
    }

    /// <summary>The stand-in's settings (fill, timing and faults may change between calls).</summary>
    public AdsSdkSettings Settings { get; }

    /// <summary>The clock the delays are measured on.</summary>
    public IClock Clock => Settings.Clock ?? EngineHost.CurrentOrNull?.Time.Clock ?? _fallbackClock;

    /// <summary>The managed id of the SDK's worker thread, where every callback is made.</summary>
    public int WorkerThreadId => _worker.ThreadId;

    /// <summary>Every static call received, oldest first.</summary>
    public IReadOnlyList<AdsSdkCall> Calls { get { lock (_gate) return _calls.ToArray(); } }

    /// <summary>Every ad event fired, oldest first.</summary>
    public IReadOnlyList<AdsSdkFiredCallback> Fired { get { lock (_gate) return _fired.ToArray(); } }

    /// <summary>Errors raised by registered callbacks (an SDK logs them and carries on).</summary>
    public IReadOnlyList<Exception> CallbackErrors { get { lock (_gate) return _callbackErrors.ToArray(); } }

    /// <summary>How many callbacks are registered.</summary>
    public int RegisteredCallbackCount { get { lock (_gate) return _callbacks.Count; } }

    /// <summary>Whether initializeAds ran.</summary>
    public bool IsInitialized { get { lock (_gate) return _initialized; } }

    /// <summary>Whether enableDebug(true) ran.</summary>
    public bool IsDebugEnabled { get { lock (_gate) return _debug; } }

    /// <summary>The remove-ads status last set.</summary>
    public bool RemoveAdsStatus { get { lock (_gate) return _removeAds; } }

    /// <summary>Scheduled events not fired yet.</summary>
    public int PendingEvents => _worker.Pending;

    /// <summary>The calls of one method, oldest first.</summary>
    public IReadOnlyList<AdsSdkCall> CallsOf(string method) => Calls.Where(c => c.Method == method).ToArray();

    /// <summary>Makes the next rewarded show report exactly <paramref name="order"/>, one step apart, instead of its outcome.</summary>
    public void ScriptNextRewardedShow(params AdCallback[] order)
    {
        lock (_gate) _scriptedShows.Enqueue(order.ToArray());
    }

    /// <summary>Reports <paramref name="callbacks"/> from the worker thread now, in order.</summary>
    public void Fire(params AdCallback[] callbacks)
    {
        foreach (var c in callbacks) _worker.Schedule(0, () => Report(c));
    }

    /// <summary>
    /// Wakes the worker and waits until every event due on the SDK clock has been reported; throws
    /// <see cref="TimeoutException"/> when that takes longer than <paramref name="timeout"/> (5 s by default).
    /// </summary>
    public void WaitIdle(TimeSpan? timeout = null)
    {
        if (!_worker.WaitIdle(timeout ?? TimeSpan.FromSeconds(5)))
            throw new TimeoutException("The ads SDK worker did not become idle.");
    }

    /// <summary>Unregisters the class and stops the worker; pending events are dropped.</summary>
    public void Dispose()
    {
        JavaVm.Unregister(_definition);
        _worker.Dispose();
    }

    private JavaClassDefinition BuildClass()
    {
        var s = JavaType.String;
        var def = new JavaClassDefinition(Settings.ClassName);
        void Op(string name, JavaType[] ps, Action<object?[]> body) => def.StaticVoid(name, ps, a => { Enter(name, a); body(a); });
        void Query(string name, JavaType result, Func<object?> answer) => def.Static(name, result, NoParameters, a => { Enter(name, a); return answer(); });

        Op("enableDebug", new[] { JavaType.Boolean }, a => { lock (_gate) _debug = (bool)a[0]!; });
        Op(Settings.RegisterCallbackMethod, new[] { JavaType.ObjectOf(Settings.CallbackInterfaceName) }, a =>
        {
            var callback = a[0] as JavaCallbackProxy ?? throw new JavaException("java.lang.NullPointerException", "callback is null");
            lock (_gate) _callbacks.Add(callback);
        });
        Op("initializeAds", new[] { JavaType.ObjectOf(JavaPlayer.AndroidActivityClassName), s, s, s, s, JavaType.Boolean }, a =>
        {
            if (a[0] == null) throw new JavaException("java.lang.NullPointerException", "activity is null");
            lock (_gate)
            {
                _initialized = true;
                _abTestEnabled = (bool)a[5]!;
            }
            ScheduleRewardedLoad(Settings.LoadSeconds);
            ScheduleInterstitialLoad(Settings.LoadSeconds);
        });
        Op("showRewardedVideo", new[] { s }, _ => ShowRewarded());
        Op("showInter", NoParameters, _ => ShowInterstitial());
        Query("isJxRewardAdLoaded", JavaType.Boolean, () => { lock (_gate) return _rewardedLoaded; });
        Query("isInterLoad", JavaType.Boolean, () => { lock (_gate) return _interstitialLoaded; });
        Query("JxABTestValue", s, () => { lock (_gate) return _abTestEnabled ? Settings.ABTestValue : null; });
        Query("JxFirebaseABTestValue", s, () => { lock (_gate) return _abTestEnabled ? Settings.FirebaseABTestValue : null; });
        Op("JxAnalyticsUserABTestState", new[] { s }, a =>
        {
            if (a[0] is not ("yes" or "no")) throw new JavaException("java.lang.IllegalArgumentException", "state must be yes or no");
        });
        Op("setRemoveAdsStatus", new[] { JavaType.Boolean }, a => { lock (_gate) _removeAds = (bool)a[0]!; });
        Op("trackRewardButtonClick", new[] { s }, _ => { });
        Op("JxAnalyticsUserNew", new[] { s, s, s, s }, _ => { });
        Op("JxAnalyticsUserNewWithParameters", new[] { s, JavaType.StringArray, JavaType.StringArray }, a =>
        {
            if (a[1] is not string[] keys || a[2] is not string[] values || keys.Length != values.Length)
                throw new JavaException("java.lang.IllegalArgumentException", "keys and values must be arrays of one length");
        });
        Op("JxAnalyticsPurchaseSecondVerify", new[] { s, s, s, s, JavaType.Int, s, s }, a =>
        {
            int missing = Array.FindIndex(a, v => v == null);
            if (missing >= 0) throw new JavaException("java.lang.NullPointerException", $"argument {missing} is null");
        });
        return def;
    }

    private void Enter(string method, object?[] args)
    {
        var copy = args.Select(a => a is string[] arr ? arr.ToArray() : a).ToArray();
        lock (_gate) _calls.Add(new AdsSdkCall(method, copy, Environment.CurrentManagedThreadId));
        if (Settings.Failures.TryGetValue(method, out string? message))
            throw new JavaException("java.lang.IllegalStateException", message);
    }

    private void ShowRewarded()
    {
        AdCallback[]? script;
        bool loaded;
        lock (_gate)
        {
            script = _scriptedShows.Count > 0 ? _scriptedShows.Dequeue() : null;
            loaded = _rewardedLoaded;
            _rewardedLoaded = false;
        }
        var st = Settings;
        if (script != null)
        {
            for (int i = 0; i < script.Length; i++)
            {
                var c = script[i];
                _worker.Schedule(st.StartSeconds * (i + 1), () => Report(c));
            }
            return;
        }
        if (!loaded)
        {
            _worker.Schedule(st.StartSeconds, () => Report(AdCallback.RewardedVideoPlaybackError));
            return;
        }
        double t = st.StartSeconds;
        _worker.Schedule(t, () => Report(AdCallback.RewardedVideoStarted));
        double end = st.RewardedOutcome == RewardedOutcome.Completed ? t + st.AdSeconds : t + st.AdSeconds / 2;
        if (st.ClickDuringAd) _worker.Schedule(t + st.AdSeconds / 4, () => Report(AdCallback.RewardedVideoClicked));
        if (st.RewardedOutcome == RewardedOutcome.Completed) _worker.Schedule(end, () => Report(AdCallback.RewardedVideoCompleted));
        if (st.RewardedOutcome == RewardedOutcome.PlaybackError) _worker.Schedule(end, () => Report(AdCallback.RewardedVideoPlaybackError));
        _worker.Schedule(end + st.CloseSeconds, () => Report(AdCallback.RewardedVideoClosed));
        ScheduleRewardedLoad(end + st.CloseSeconds + st.LoadSeconds);
    }

    private void ShowInterstitial()
    {
        bool loaded;
        lock (_gate)
        {
            if (_removeAds) return; // a player who bought ad removal sees no interstitials
            loaded = _interstitialLoaded;
            _interstitialLoaded = false;
        }
        var st = Settings;
        if (!loaded)
        {
            _worker.Schedule(st.StartSeconds, () => Report(AdCallback.InterstitialFailed));
            return;
        }
        double t = st.StartSeconds, end = t + st.AdSeconds;
        _worker.Schedule(t, () => Report(AdCallback.InterstitialShown));
        if (st.ClickDuringAd) _worker.Schedule(t + st.AdSeconds / 4, () => Report(AdCallback.InterstitialClicked));
        _worker.Schedule(end, () => Report(AdCallback.InterstitialDismissed));
        ScheduleInterstitialLoad(end + st.LoadSeconds);
    }

    private void ScheduleRewardedLoad(double delay)
    {
        bool fill = Settings.RewardedFill;
        _worker.Schedule(delay, () => Report(fill ? AdCallback.RewardedVideoLoadSuccess : AdCallback.RewardedVideoLoadFailure));
    }

    private void ScheduleInterstitialLoad(double delay)
    {
        bool fill = Settings.InterstitialFill;
        _worker.Schedule(delay, () => Report(fill ? AdCallback.InterstitialLoaded : AdCallback.InterstitialFailed));
    }

    /// <summary>On the worker: updates the load state, then calls every registered callback.</summary>
    private void Report(AdCallback callback)
    {
        JavaCallbackProxy[] targets;
        lock (_gate)
        {
            switch (callback)
            {
                case AdCallback.RewardedVideoLoadSuccess: _rewardedLoaded = true; break;
                case AdCallback.RewardedVideoLoadFailure: _rewardedLoaded = false; break;
                case AdCallback.InterstitialLoaded: _interstitialLoaded = true; break;
            }
            _fired.Add(new AdsSdkFiredCallback(callback, Environment.CurrentManagedThreadId, Clock.Now));
            targets = _callbacks.ToArray();
        }
        foreach (var target in targets)
        {
            try { target.InvokeFromJava(AdCallbacks.JavaName(callback)); }
            catch (Exception e) { RecordError(e); }
        }
    }

    private void RecordError(Exception e)
    {
        lock (_gate) _callbackErrors.Add(e);
    }
}
