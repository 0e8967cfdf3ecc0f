using Platform.Engine.App;
using Platform.Engine.Input;
using Platform.Engine.Logging;
using Platform.Engine.Loop;
using Platform.Engine.Objects;
using Platform.Engine.Rendering;
using Platform.Engine.Routines;
using Platform.Engine.Scenes;
using Platform.Engine.Threading;
using Platform.Engine.Timing;

namespace Platform.Engine;

/// <summary>
/// The engine host: scene objects and their behaviours, the routine runner, clocks, the main-thread context, the log
/// and the app facts. One host is current per process; it runs frames on the thread that created it.
/// A frame: read the clock; early loop items; start new behaviours; update behaviours; update loop items; advance
/// routines; drain main-thread work; late loop items; end-of-frame destruction; then render layers draw.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static volatile EngineHost? s_current;

    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _destroyAtEndOfFrame = new();
    private readonly Dictionary<FrameTiming, LoopItemList> _loopItems = new();
    private readonly List<IRenderLayer> _layers = new();
    // Per-frame snapshots, reused so a frame allocates nothing for them: a behaviour or layer added or removed
    // while the list is walked takes effect from the next frame.
    private readonly List<Behaviour> _updating = new();
    private readonly List<Behaviour> _starting = new();
    private readonly List<IRenderLayer> _drawing = new();
    private readonly SynchronizationContext? _previousContext;
    private readonly bool _logOutlivesHost;
    private bool _disposed;

    /// <summary>Creates a host and makes it current; the calling thread becomes its main thread.</summary>
    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new EngineLog { WriteToConsole = options.LogToConsole };
        _logOutlivesHost = options.LogOutlivesHost;
        if (options.LogFile != null) OpenLogFile(options.LogFile);
        Time = new FrameTime(options.Clock ?? new SystemClock());
        Context = new MainThreadContext(Log, Environment.CurrentManagedThreadId);
        Routines = new RoutineRunner(Time, Log);
        Scenes = new SceneManager(this);
        App = new AppEnvironment(this, options.App, Log);
        foreach (FrameTiming t in Enum.GetValues<FrameTiming>()) _loopItems[t] = new LoopItemList(Log);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        s_current = this;
    }

    // A log file that cannot be opened (read-only or missing folder) leaves the console and memory; the host still starts.
    private void OpenLogFile(string path)
    {
        try { Log.OpenFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file at {path}: {e.Message}");
        }
    }

    /// <summary>The current host; throws when none exists.</summary>
    public static EngineHost Current => s_current ?? throw new InvalidOperationException("No engine host is running.");

    /// <summary>The current host, or null.</summary>
    public static EngineHost? CurrentOrNull => s_current;

    /// <summary>Frame time and clocks.</summary>
    public FrameTime Time { get; }
    /// <summary>The engine log.</summary>
    public EngineLog Log { get; }
    /// <summary>The main-thread synchronisation context.</summary>
    public MainThreadContext Context { get; }
    /// <summary>The routine runner.</summary>
    public RoutineRunner Routines { get; }
    /// <summary>Scenes.</summary>
    public SceneManager Scenes { get; }
    /// <summary>App and device facts.</summary>
    public AppEnvironment App { get; }
    /// <summary>This frame's input.</summary>
    public InputState Input { get; } = new();

    /// <summary>Whether the app has begun quitting.</summary>
    public bool IsQuitting { get; private set; }
    /// <summary>Whether a quit was asked for; the frame loop stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Whether the app is paused.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>Raised at the end of every frame, before drawing.</summary>
    public event Action? FrameEnded;
    /// <summary>Raised when the app begins quitting, after the behaviours' quit calls.</summary>
    public event Action? Quitting;

    /// <summary>Creates a root object in the active scene.</summary>
    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(this, name, Scenes.ActiveScene);
        Scenes.ActiveScene.AddRoot(obj);
        return obj;
    }

    /// <summary>Finds an active object by name, or null.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var o in Scenes.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Finds the first active component of <typeparamref name="T"/>, or null.</summary>
    public T? FindActiveComponent<T>() where T : class
    {
        foreach (var o in Scenes.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    /// <summary>Registers work run every frame at <paramref name="timing"/> until it answers false.</summary>
    /// <remarks>Safe from any thread: an item registered off the main thread joins at the next drain of the main-thread context.</remarks>
    public void AddLoopItem(FrameTiming timing, IFrameLoopItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // The loop lists belong to the main thread; a worker's registration is handed over instead of racing a frame.
        if (!Context.IsMainThread) Context.Post(() => _loopItems[timing].Add(item));
        else _loopItems[timing].Add(item);
    }

    /// <summary>Adds a layer drawn every frame.</summary>
    public void AddRenderLayer(IRenderLayer layer)
    {
        if (!_layers.Contains(layer)) _layers.Add(layer);
    }

    /// <summary>Removes a layer.</summary>
    public void RemoveRenderLayer(IRenderLayer layer) => _layers.Remove(layer);

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        ThrowIfNotMainThread();
        Time.BeginFrame();
        Context.DrainFrameStart();
        _loopItems[FrameTiming.EarlyUpdate].Run();
        StartPending();
        UpdateBehaviours();
        _loopItems[FrameTiming.Update].Run();
        Routines.AdvanceAll();
        Context.Drain();
        _loopItems[FrameTiming.LateUpdate].Run();
        DestroyPending();
        FrameEnded?.Invoke();
        Input.ClearEdges();
    }

    /// <summary>Runs <paramref name="count"/> frames, moving a manual clock by <paramref name="step"/> seconds before each.</summary>
    public void RunFrames(int count, double step = 0)
    {
        for (int i = 0; i < count && !QuitRequested; i++)
        {
            if (step > 0 && Time.Clock is ManualClock manual) manual.Advance(step);
            RunFrame();
        }
    }

    /// <summary>Draws every render layer on <paramref name="surface"/>, lowest order first.</summary>
    public void Render(IDrawSurface surface)
    {
        List<IRenderLayer> layers = _drawing;
        layers.Clear();
        layers.AddRange(_layers);
        SortByOrder(layers);
        try
        {
            foreach (var layer in layers)
            {
                try { layer.Draw(surface); }
                catch (Exception e) { Log.Error($"Render layer {layer.GetType().Name} failed: {e}"); }
            }
        }
        finally
        {
            layers.Clear();
        }
    }

    /// <summary>Pauses or resumes the app; behaviours get their pause call.</summary>
    public void Pause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in LiveBehaviours()) Call(b, static (x, p) => x.InvokePause(p), paused);
    }

    /// <summary>Begins quitting: behaviours get their quit call, then the frame loop stops after this frame.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        QuitRequested = true;
        foreach (var b in LiveBehaviours()) Call(b, static (x, _) => x.InvokeQuit(), false);
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error("Quit handler failed: " + e); }
    }

    /// <summary>Quits if not yet quitting, destroys every object and stops being current.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsQuitting) Quit();
        foreach (var scene in Scenes.LoadedScenes.Append(Scenes.KeptScene).ToArray())
            foreach (var root in scene.Roots.ToArray())
                DestroyObjectNow(root);
        if (s_current == this) s_current = null;
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (!_logOutlivesHost) Log.Dispose();
    }

    internal void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b) return;
        _behaviours.Add(b);
        _pendingStart.Add(b);
        Call(b, static (x, _) => x.InvokeCreate(), false);
    }

    internal void OnDeactivated(SceneObject obj)
    {
        foreach (var o in obj.SelfAndDescendants()) Routines.StopAllOf(o);
    }

    internal void DestroyLater(EngineObject obj)
    {
        if (!_destroyAtEndOfFrame.Contains(obj)) _destroyAtEndOfFrame.Add(obj);
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = obj.SelfAndDescendants().ToArray();
        foreach (var o in all)
        {
            Routines.StopAllOf(o);
            foreach (var c in o.Components.ToArray())
                if (!c.IsDestroyed) DestroyComponentCore(c, detach: false);
        }
        foreach (var o in all) o.IsDestroyed = true;
        obj.DetachForDestroy();
    }

    internal void DestroyComponentNow(Component component) => DestroyComponentCore(component, detach: true);

    private void DestroyComponentCore(Component component, bool detach)
    {
        if (component is Behaviour b)
        {
            Routines.StopAll(b);
            Call(b, static (x, _) => x.InvokeDestroyed(), false);
            _behaviours.Remove(b);
            _pendingStart.Remove(b);
        }
        component.IsDestroyed = true;
        if (detach) component.Owner.RemoveComponent(component);
    }

    private void StartPending()
    {
        // Behaviours added while starting get their start in this pass too; inactive ones wait for a later frame.
        List<Behaviour> batch = _starting;
        try
        {
            for (int guard = 0; _pendingStart.Count > 0 && guard < 100; guard++)
            {
                batch.Clear();
                foreach (var b in _pendingStart)
                    if (b.IsActiveAndEnabled) batch.Add(b);
                if (batch.Count == 0) break;
                foreach (var b in batch)
                {
                    _pendingStart.Remove(b);
                    if (!b.IsActiveAndEnabled) continue;
                    b.HasStarted = true;
                    Call(b, static (x, _) => x.InvokeStart(), false);
                }
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private void UpdateBehaviours()
    {
        List<Behaviour> updating = _updating;
        updating.Clear();
        updating.AddRange(_behaviours);
        try
        {
            foreach (var b in updating)
                if (b.HasStarted && b.IsActiveAndEnabled) Call(b, static (x, _) => x.InvokeUpdate(), false);
        }
        finally
        {
            updating.Clear();
        }
    }

    private void DestroyPending()
    {
        if (_destroyAtEndOfFrame.Count == 0) return;
        var items = _destroyAtEndOfFrame.ToArray();
        _destroyAtEndOfFrame.Clear();
        foreach (var item in items)
        {
            if (item is SceneObject o) DestroyObjectNow(o);
            else if (item is Component c && !c.IsDestroyed) DestroyComponentNow(c);
        }
    }

    // A stable insertion sort: layers of equal order keep the order they were added in, and nothing is allocated.
    private static void SortByOrder(List<IRenderLayer> layers)
    {
        for (int i = 1; i < layers.Count; i++)
        {
            IRenderLayer layer = layers[i];
            int order = layer.Order, j = i - 1;
            while (j >= 0 && layers[j].Order > order)
            {
                layers[j + 1] = layers[j];
                j--;
            }
            layers[j + 1] = layer;
        }
    }

    private IEnumerable<Behaviour> LiveBehaviours() => _behaviours.Where(b => !b.IsDestroyed).ToArray();

    private void Call<TArg>(Behaviour b, Action<Behaviour, TArg> call, TArg arg)
    {
        try { call(b, arg); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on \"{b.Owner.Name}\" failed: {e}"); }
    }

    private void ThrowIfNotMainThread()
    {
        if (!Context.IsMainThread) throw new InvalidOperationException("Frames run on the host's main thread only.");
    }

    private sealed class LoopItemList
    {
        private readonly List<IFrameLoopItem> _items = new();
        private readonly List<IFrameLoopItem> _added = new();
        private readonly EngineLog _log;
        private bool _running;

        public LoopItemList(EngineLog log) => _log = log;

        public void Add(IFrameLoopItem item)
        {
            if (_running) _added.Add(item); else _items.Add(item);
        }

        private bool StepOnce(IFrameLoopItem item)
        {
            try { return item.Step(); }
            catch (Exception e)
            {
                _log.Error($"Frame loop item {item.GetType().Name} failed and was removed: {e}");
                return false;
            }
        }

        public void Run()
        {
            if (_items.Count == 0 && _added.Count == 0) return;
            _running = true;
            try
            {
                // Items added while running wait for the next frame, so an item that re-adds itself cannot spin.
                // Finished items leave in one sweep, the others moving down over them.
                int kept = 0;
                for (int i = 0; i < _items.Count; i++)
                {
                    IFrameLoopItem item = _items[i];
                    if (StepOnce(item)) _items[kept++] = item;
                }
                _items.RemoveRange(kept, _items.Count - kept);
            }
            finally
            {
                _running = false;
                _items.AddRange(_added);
                _added.Clear();
            }
        }
    }
}
