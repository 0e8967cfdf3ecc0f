using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Turns pointer state into UI events: touch begin on the topmost hit (then its ancestors), moves and the end to the
/// hit object or to the objects that captured the touch, a click when the pointer goes up on an object it went down
/// on, and the wheel to the object under the pointer. The root feeds it the host's input every frame.
/// </summary>
public sealed class UIInput
{
    private readonly UIRoot _root;
    private readonly List<UIObject> _captured = new();
    private List<UIObject> _pressChain = new();
    private bool _down;
    private Vector2 _last;

    internal UIInput(UIRoot root) => _root = root;

    /// <summary>Whether the pointer is down as far as the UI knows.</summary>
    public bool IsDown => _down;

    /// <summary>The object the last press went down on, or null.</summary>
    public UIObject? PressTarget => _pressChain.Count > 0 ? _pressChain[0] : null;

    /// <summary>Feeds one frame of pointer state.</summary>
    public void Process(Vector2 pointer, bool down, float wheel = 0)
    {
        if (down && !_down) Press(pointer);
        else if (down && pointer != _last) Move(pointer);
        if (!down && _down)
        {
            if (pointer != _last) Move(pointer);
            Release(pointer);
        }
        if (wheel != 0 && _root.HitTest(pointer) is { } target)
            Bubble(target, pointer, wheel, o => o.OnMouseWheel);
        _down = down;
        _last = pointer;
    }

    /// <summary>A tap at <paramref name="point"/>: pointer down then up, as two frames of input would give.</summary>
    public void SimulateClick(Vector2 point)
    {
        Process(point, true);
        Process(point, false);
    }

    internal void Capture(UIObject obj)
    {
        if (!_captured.Contains(obj)) _captured.Add(obj);
    }

    private void Press(Vector2 p)
    {
        _captured.Clear();
        var target = _root.HitTest(p);
        _pressChain = target == null ? new List<UIObject>() : Chain(target);
        if (target != null) Bubble(target, p, 0, o => o.OnTouchBegin);
    }

    private void Move(Vector2 p)
    {
        if (_captured.Count > 0)
        {
            foreach (var o in _captured.ToArray())
                if (!o.IsDisposed) o.OnTouchMove.Call(new UIEventArgs(o, o, p, 0, _root));
            return;
        }
        if (_root.HitTest(p) is { } target) Bubble(target, p, 0, o => o.OnTouchMove);
    }

    private void Release(Vector2 p)
    {
        var target = _root.HitTest(p);
        var ended = new HashSet<UIObject>();
        foreach (var o in _captured.ToArray())
        {
            if (o.IsDisposed) continue;
            ended.Add(o);
            o.OnTouchEnd.Call(new UIEventArgs(o, o, p, 0, _root));
        }
        if (target != null)
        {
            var e = new UIEventArgs(target, target, p, 0, _root);
            foreach (var o in Chain(target))
            {
                if (e.IsPropagationStopped) break;
                if (ended.Contains(o)) continue;
                e.Sender = o;
                o.OnTouchEnd.Call(e);
            }
            // The nearest object that both the press and the release lie in gets the click, then its ancestors.
            var click = new UIEventArgs(target, target, p, 0, _root);
            foreach (var o in Chain(target))
            {
                if (click.IsPropagationStopped) break;
                if (!_pressChain.Contains(o) || o.IsDisposed || !o.IsShownInTree) continue;
                click.Sender = o;
                o.OnClick.Call(click);
            }
        }
        _captured.Clear();
        _pressChain = new List<UIObject>();
    }

    private void Bubble(UIObject target, Vector2 p, float wheel, Func<UIObject, UIEventSlot> slot)
    {
        var e = new UIEventArgs(target, target, p, wheel, _root);
        foreach (var o in Chain(target))
        {
            e.Sender = o;
            slot(o).Call(e);
            if (e.IsPropagationStopped) break;
        }
    }

    private static List<UIObject> Chain(UIObject target)
    {
        var list = new List<UIObject>();
        for (UIObject? o = target; o != null && o is not UIRoot; o = o.Parent) list.Add(o);
        return list;
    }
}
