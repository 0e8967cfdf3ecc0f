using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.UI;

/// <summary>
/// A UI object that holds children and controllers. Children are found by name; a component can clip its
/// children to its own rectangle, and an opaque one takes touches on its empty area too.
/// </summary>
public class UIComponent : UIObject
{
    private readonly List<UIObject> _children = new();
    private readonly List<Controller> _controllers = new();

    /// <summary>Children in the order added.</summary>
    public IReadOnlyList<UIObject> Children => _children;
    /// <summary>Number of children.</summary>
    public int NumChildren => _children.Count;
    /// <summary>Controllers in the order added.</summary>
    public IReadOnlyList<Controller> Controllers => _controllers;
    /// <summary>Whether the empty area of the component takes touches (so they do not reach what lies beneath).</summary>
    public bool Opaque { get; set; }
    /// <summary>Whether children are drawn and hit only inside the component's rectangle.</summary>
    public bool Clipping { get; set; }
    /// <summary>Name of the package and component this was made from (empty for code-built ones).</summary>
    public string Source { get; internal set; } = "";

    /// <summary>Adds <paramref name="child"/> on top of the other children (removing it from any other parent).</summary>
    public T AddChild<T>(T child) where T : UIObject => AddChildAt(child, _children.Count);

    /// <summary>Inserts <paramref name="child"/> at <paramref name="index"/>.</summary>
    public T AddChildAt<T>(T child, int index) where T : UIObject
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDisposed) throw new InvalidOperationException($"{child} was disposed.");
        for (UIObject? p = this; p != null; p = p.Parent)
            if (p == child) throw new InvalidOperationException("A UI object cannot hold itself or an ancestor.");
        child.Parent?.RemoveChild(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.Parent = this;
        if (child.FollowsRootSize && this is UIRoot root) child.SetSize(root.Width, root.Height);
        return child;
    }

    /// <summary>Removes a child (it is not disposed).</summary>
    public void RemoveChild(UIObject child)
    {
        if (_children.Remove(child)) child.Parent = null;
    }

    /// <summary>The first direct child called <paramref name="name"/>, or null.</summary>
    public UIObject? GetChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>The child at <paramref name="index"/>.</summary>
    public UIObject GetChildAt(int index) => _children[index];

    /// <summary>The object at a path of child names joined by ".", or null.</summary>
    public UIObject? GetChildByPath(string path)
    {
        UIObject? o = this;
        foreach (string part in path.Split('.'))
        {
            o = (o as UIComponent)?.GetChild(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>The controller called <paramref name="name"/>, or null.</summary>
    public Controller? GetController(string name) => _controllers.FirstOrDefault(c => c.Name == name);

    /// <summary>Adds a controller.</summary>
    public Controller AddController(Controller controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (GetController(controller.Name) != null) throw new ArgumentException($"{this} already has a controller \"{controller.Name}\".", nameof(controller));
        controller.Owner = this;
        _controllers.Add(controller);
        return controller;
    }

    /// <summary>Children in drawing order: ascending sorting order, then the order added.</summary>
    public IReadOnlyList<UIObject> ChildrenInDrawOrder()
    {
        // Most components never reorder their children: then the list itself is the order, and nothing is sorted.
        bool sorted = true;
        for (int i = 1; i < _children.Count && sorted; i++) sorted = _children[i - 1].SortingOrder <= _children[i].SortingOrder;
        if (sorted) return _children;
        return _children.Select((c, i) => (c, i)).OrderBy(x => x.c.SortingOrder).ThenBy(x => x.i).Select(x => x.c).ToArray();
    }

    /// <summary>Disposes the component and everything in it.</summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        foreach (var c in _children.ToArray()) c.Dispose();
        base.Dispose();
    }

    /// <inheritdoc />
    protected override void OnResized(float dw, float dh)
    {
        foreach (var c in _children)
        {
            float x = c.X, y = c.Y, w = c.Width, h = c.Height;
            switch (c.HorizontalAnchor)
            {
                case Anchor.Center: x += dw / 2; break;
                case Anchor.End: x += dw; break;
                case Anchor.Stretch: w += dw; break;
            }
            switch (c.VerticalAnchor)
            {
                case Anchor.Center: y += dh / 2; break;
                case Anchor.End: y += dh; break;
                case Anchor.Stretch: h += dh; break;
            }
            c.SetPosition(x, y);
            if (w != c.Width || h != c.Height) c.SetSize(w, h);
        }
    }

    /// <inheritdoc />
    protected internal override bool HitsSelf(Vector2 local) => Opaque && base.HitsSelf(local);

    /// <inheritdoc />
    protected internal override void DrawSelf(IDrawSurface surface, RectF rect, float scaleX, float scaleY, float alpha) { }

    /// <inheritdoc />
    protected internal override UIObject CreateEmpty() => new UIComponent();

    /// <inheritdoc />
    protected internal override void CopyTo(UIObject copy, Func<string, Controller?> controllers)
    {
        base.CopyTo(copy, controllers);
        var c = (UIComponent)copy;
        c.Opaque = Opaque;
        c.Clipping = Clipping;
        c.Source = Source;
        foreach (var ctl in _controllers) c.AddController(ctl.Clone());
        Func<string, Controller?> inner = name => c.GetController(name) ?? controllers(name);
        // The conditions of the component itself may name its own controllers.
        c.Display.CopyFrom(Display, inner);
        c.SecondaryDisplay.CopyFrom(SecondaryDisplay, inner);
        foreach (var child in _children) c.AddChild(child.Clone(inner));
    }
}
