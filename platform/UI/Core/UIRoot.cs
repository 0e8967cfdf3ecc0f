using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Engine;
using Platform.Engine.Loop;
using Platform.Engine.Rendering;

namespace Platform.UI;

/// <summary>
/// The root of the UI of one engine host: its size follows the window, it draws the tree above the scene (through
/// the engine's draw surface) and feeds it the host's pointer input once per frame, and it ticks the UI timers.
/// </summary>
public sealed class UIRoot : UIComponent
{
    /// <summary>Drawing order of the UI layer: above the scene.</summary>
    public const int LayerOrder = 1000;

    private static readonly ConditionalWeakTable<EngineHost, UIRoot> s_roots = new();
    private Func<string, float, Vector2> _measurer = EstimateText;
    private object? _measurerSource;
    private bool _sizedBySurface;

    private UIRoot(EngineHost host)
    {
        Host = host;
        Name = "UIRoot";
        Input = new UIInput(this);
        SetSize(host.App.ScreenWidth, host.App.ScreenHeight);
        host.AddRenderLayer(new UIRenderLayer(this));
        host.AddLoopItem(FrameTiming.Update, new FrameStep(this));
    }

    /// <summary>The current host's UI root, made on first use.</summary>
    public static UIRoot Instance => s_roots.GetValue(EngineHost.Current, h => new UIRoot(h));

    /// <summary>The host this root belongs to.</summary>
    public EngineHost Host { get; }

    /// <summary>The UI's interval timers.</summary>
    public UITimers Timers { get; } = new();

    /// <summary>Pointer handling: hit-testing, capture and the simulated taps tests and tools use.</summary>
    public UIInput Input { get; }

    /// <summary>How text is measured: the window's font once the UI has been drawn, an estimate before.</summary>
    public Func<string, float, Vector2> TextMeasurer => _measurer;

    /// <summary>Changes whenever <see cref="TextMeasurer"/> does, so texts lay themselves out again.</summary>
    public int MeasureVersion { get; private set; }

    /// <summary>A font-free estimate: wide (CJK) characters a square of the text size, others a bit over half.</summary>
    public static Vector2 EstimateText(string text, float size)
    {
        float w = 0;
        foreach (char c in text) w += UITextField.IsWide(c) ? size : size * 0.55f;
        return new Vector2(w, size);
    }

    /// <summary>Measures text with <paramref name="surface"/> from now on (no change when it is already so).</summary>
    public void UseMeasurer(IDrawSurface surface)
    {
        if (ReferenceEquals(_measurerSource, surface)) return;
        _measurerSource = surface;
        _measurer = surface.MeasureText;
        MeasureVersion++;
    }

    /// <summary>
    /// Takes the size of the surface the UI is drawn on. From the first draw on the surface decides the size (it is
    /// the real window); before that the host's screen size does.
    /// </summary>
    internal void FollowSurface(IDrawSurface surface)
    {
        _sizedBySurface = true;
        Resize(surface.Width, surface.Height);
    }

    /// <summary>Follows a new window size; full-screen children are kept at it.</summary>
    public void Resize(float width, float height)
    {
        if (width == Width && height == Height) return;
        SetSize(width, height);
        foreach (var c in Children.ToArray())
            if (c.FollowsRootSize) c.SetSize(width, height);
    }

    /// <summary>The topmost shown, touchable object at a root point, or null.</summary>
    public UIObject? HitTest(Vector2 point)
    {
        var children = ChildrenInDrawOrder();
        for (int i = children.Count - 1; i >= 0; i--)
            if (HitTest(children[i], point) is { } hit) return hit;
        return null;
    }

    /// <inheritdoc />
    public override void Dispose() => throw new InvalidOperationException("The UI root lives as long as its host.");

    // The point arrives in the parent's coordinates and is taken into each object's own on the way down.
    private static UIObject? HitTest(UIObject o, Vector2 inParent)
    {
        if (!o.IsShown || !o.Touchable) return null;
        Vector2 local = new(o.ScaleX == 0 ? 0 : (inParent.X - o.X) / o.ScaleX, o.ScaleY == 0 ? 0 : (inParent.Y - o.Y) / o.ScaleY);
        if (o is UIComponent c)
        {
            bool inside = local.X >= 0 && local.Y >= 0 && local.X < c.Width && local.Y < c.Height;
            if (!c.Clipping || inside)
            {
                var children = c.ChildrenInDrawOrder();
                for (int i = children.Count - 1; i >= 0; i--)
                    if (HitTest(children[i], local) is { } hit) return hit;
            }
            return c.HitsSelf(local) ? c : null;
        }
        return o.HitsSelf(local) ? o : null;
    }

    private void Step()
    {
        if (!_sizedBySurface) Resize(Host.App.ScreenWidth, Host.App.ScreenHeight);
        var input = Host.Input;
        Input.Process(input.Pointer, input.PointerDown, input.Wheel);
        Timers.Tick(Host.Time.UnscaledDeltaTime, e => Host.Log.Error("A UI timer failed: " + e));
    }

    private sealed class FrameStep : IFrameLoopItem
    {
        private readonly WeakReference<UIRoot> _root;
        public FrameStep(UIRoot root) => _root = new WeakReference<UIRoot>(root);

        public bool Step()
        {
            if (!_root.TryGetTarget(out var root)) return false;
            root.Step();
            return true;
        }
    }
}
