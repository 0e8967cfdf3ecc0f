using System;
using System.Collections.Generic;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.Objects;

namespace Game.JxSDK;

/// <summary>
/// Moves the SDK's callbacks, which arrive on Java threads, onto the main thread: they wait in a locked queue that
/// this component drains once per frame, in arrival order.
/// </summary>
internal sealed class JxAdsMainThreadDispatcher : Behaviour
{
    /// <summary>The name of the dispatcher's host object.</summary>
    internal const string HostObjectName = "[JxAdsMainThreadDispatcher]";

    // Read from SDK threads without the lock, so both are volatile: a stale value there would enqueue into a
    // destroyed dispatcher or keep accepting callbacks after quit.
    private static volatile JxAdsMainThreadDispatcher? _instance;
    private static readonly object _lock = new();
    private readonly Queue<Action?> _queue = new();
    private static volatile bool _isQuitting;
    private volatile bool _destroyed;

    /// <summary>Creates the dispatcher's persistent host object unless a live dispatcher exists (main thread).</summary>
    internal static void Initialize()
    {
        if (Exists) return;
        var host = SceneObject.Create(HostObjectName);
        host.KeepAcrossScenes();
        _instance = host.AddComponent<JxAdsMainThreadDispatcher>();
    }

    /// <summary>Whether a live dispatcher exists; safe to read from any thread.</summary>
    internal static bool Exists => _instance is { } d && !d._destroyed && IsAlive(d);

    /// <summary>The live dispatcher, or null.</summary>
    internal static JxAdsMainThreadDispatcher? Instance => _instance;

    /// <summary>Whether the application has begun quitting; safe to read from any thread.</summary>
    internal static bool IsQuitting => _isQuitting;

    /// <summary>
    /// Queues <paramref name="action"/> for the next drain; callable from any thread. Dropped once the application
    /// quits. With no dispatcher, the main thread creates one; another thread hands the action to the main thread,
    /// which creates the dispatcher and queues it there, so a callback never runs on the thread it arrived on.
    /// </summary>
    internal static void Enqueue(Action? action)
    {
        if (_isQuitting) return;
        if (!Exists)
        {
            // With no dispatcher nobody heard the quit, so the host itself is asked.
            EngineHost? host = EngineHost.CurrentOrNull;
            if (host == null || host.IsQuitting) return;
            if (!host.Context.IsMainThread)
            {
                HoldForMainThread(host, action);
                return;
            }
            Initialize();
            if (!Exists) return;
        }
        Append(action);
    }

    // Its own method, so that the closure is allocated on this rare path only, not on every enqueue.
    private static void HoldForMainThread(EngineHost host, Action? action) => host.Context.Post(() => EnqueueCreatingDispatcher(action));

    private static void EnqueueCreatingDispatcher(Action? action)
    {
        // Under the lock, so a callback that sees the new dispatcher from another thread queues behind this one.
        lock (_lock)
        {
            if (_isQuitting || EngineHost.CurrentOrNull is not { IsQuitting: false }) return;
            Initialize();
            Append(action);
        }
    }

    private static void Append(Action? action)
    {
        var dispatcher = _instance;
        if (dispatcher == null) return;
        lock (_lock) dispatcher._queue.Enqueue(action);
    }

    /// <inheritdoc />
    protected override void OnCreate() => _instance = this;

    /// <inheritdoc />
    protected override void OnUpdate() => Drain();

    /// <summary>Runs the actions queued before this call, in order; one array is allocated, and only when any are queued.</summary>
    internal void Drain()
    {
        Action?[] batch;
        lock (_lock)
        {
            if (_queue.Count == 0) return;
            batch = _queue.ToArray();
            _queue.Clear();
        }
        // Outside the lock: a slow action never holds up an SDK thread, and actions queued now wait for the next frame.
        foreach (var action in batch)
        {
            if (action == null) continue;
            try { action(); }
            catch (Exception e) { Log.Error("[JxSDK] MainThreadDispatcher error: " + e.Message); }
        }
    }

    /// <inheritdoc />
    protected override void OnQuit() => _isQuitting = true;

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _destroyed = true;
        if (_instance == this) _instance = null;
    }

    /// <summary>Forgets the process-wide state, so each test starts as a fresh process.</summary>
    internal static void ResetProcessState()
    {
        _instance = null;
        _isQuitting = false;
    }
}
