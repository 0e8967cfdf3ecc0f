using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.UI;

/// <summary>How a child follows its parent's size changes along one axis.</summary>
public enum Anchor
{
    /// <summary>Keeps its distance to the parent's left (top) edge.</summary>
    Start,
    /// <summary>Keeps its place relative to the parent's centre.</summary>
    Center,
    /// <summary>Keeps its distance to the parent's right (bottom) edge.</summary>
    End,
    /// <summary>Keeps both distances: it grows and shrinks with the parent.</summary>
    Stretch,
}

/// <summary>
/// Base of every UI object: a name, a rectangle in its parent's coordinates, a scale, visibility with two display
/// conditions, touch settings, a sorting order and the pointer events. Coordinates are pixels, y down.
/// </summary>
public abstract class UIObject
{
    private float _width, _height;

    /// <summary>The object's name; children are found by it.</summary>
    public string Name { get; set; } = "";
    /// <summary>The component that holds it, or null.</summary>
    public UIComponent? Parent { get; internal set; }
    /// <summary>Left edge in the parent's coordinates.</summary>
    public float X { get; set; }
    /// <summary>Top edge in the parent's coordinates.</summary>
    public float Y { get; set; }
    /// <summary>Horizontal scale of the object and its content.</summary>
    public float ScaleX { get; set; } = 1;
    /// <summary>Vertical scale of the object and its content.</summary>
    public float ScaleY { get; set; } = 1;
    /// <summary>The object's own visible flag.</summary>
    public bool Visible { get; set; } = true;
    /// <summary>Whether the pointer can hit it (for a component: it or anything in it).</summary>
    public bool Touchable { get; set; } = true;
    /// <summary>Siblings draw and take touches in ascending sorting order (then in the order added).</summary>
    public int SortingOrder { get; set; }
    /// <summary>Opacity in 0..1, multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1;
    /// <summary>How the object follows its parent's width changes.</summary>
    public Anchor HorizontalAnchor { get; set; }
    /// <summary>How the object follows its parent's height changes.</summary>
    public Anchor VerticalAnchor { get; set; }
    /// <summary>Whether the object is kept at the UI root's size (see <see cref="MakeFullScreen"/>).</summary>
    public bool FollowsRootSize { get; set; }
    /// <summary>The primary display condition.</summary>
    public DisplayCondition Display { get; } = new();
    /// <summary>The secondary display condition.</summary>
    public DisplayCondition SecondaryDisplay { get; } = new();
    /// <summary>Whether <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }
    /// <summary>Data of the caller's choice.</summary>
    public object? Data { get; set; }

    /// <summary>A tap: the pointer went down and up on the object.</summary>
    public UIEventSlot OnClick { get; } = new();
    /// <summary>The pointer went down on the object.</summary>
    public UIEventSlot OnTouchBegin { get; } = new();
    /// <summary>The pointer moved while down over the object (or while the object holds the capture).</summary>
    public UIEventSlot OnTouchMove { get; } = new();
    /// <summary>The pointer went up over the object (or while the object holds the capture).</summary>
    public UIEventSlot OnTouchEnd { get; } = new();
    /// <summary>The wheel turned over the object.</summary>
    public UIEventSlot OnMouseWheel { get; } = new();
    /// <summary>Raised after the size changed.</summary>
    public event Action<UIObject>? SizeChanged;

    /// <summary>Width in the object's own coordinates.</summary>
    public float Width
    {
        get { EnsureLayout(); return _width; }
        set => SetSize(value, _height);
    }

    /// <summary>Height in the object's own coordinates.</summary>
    public float Height
    {
        get { EnsureLayout(); return _height; }
        set => SetSize(_width, value);
    }

    /// <summary>Shown: visible, both display conditions hold, and the hosting panel (if any) is active.</summary>
    public bool IsShown => !IsDisposed && Visible && Display.Holds && SecondaryDisplay.Holds && (HostPanel == null || HostPanel.IsShowing);

    /// <summary>Shown, and every ancestor is shown too.</summary>
    public bool IsShownInTree => IsShown && (Parent == null || Parent.IsShownInTree);

    /// <summary>The UI root this object is on, or null while detached.</summary>
    public UIRoot? Root
    {
        get
        {
            UIObject o = this;
            while (o.Parent != null) o = o.Parent;
            return o as UIRoot;
        }
    }

    internal UIPanel? HostPanel { get; set; }

    /// <summary>Moves the object.</summary>
    public void SetPosition(float x, float y)
    {
        X = x;
        Y = y;
    }

    /// <summary>Resizes the object (children with anchors follow).</summary>
    public virtual void SetSize(float width, float height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == _width && height == _height) return;
        float dw = width - _width, dh = height - _height;
        _width = width;
        _height = height;
        OnResized(dw, dh);
        SizeChanged?.Invoke(this);
    }

    /// <summary>Scales the object and its content.</summary>
    public void SetScale(float x, float y)
    {
        ScaleX = x;
        ScaleY = y;
    }

    /// <summary>Sets the size to the root's, places the object at the origin and keeps it at the root's size.</summary>
    public void MakeFullScreen()
    {
        var root = Root ?? UIRoot.Instance;
        SetPosition(0, 0);
        SetSize(root.Width, root.Height);
        FollowsRootSize = true;
    }

    /// <summary>Centres the object on its parent (the root when detached), taking its scale into account.</summary>
    public void Center()
    {
        UIObject parent = (UIObject?)Parent ?? UIRoot.Instance;
        SetPosition((parent.Width - Width * ScaleX) / 2, (parent.Height - Height * ScaleY) / 2);
    }

    /// <summary>A point of the object's own coordinates in root coordinates.</summary>
    public Vector2 LocalToGlobal(Vector2 local)
    {
        Vector2 p = new(X + local.X * ScaleX, Y + local.Y * ScaleY);
        return Parent == null ? p : Parent.LocalToGlobal(p);
    }

    /// <summary>A point of root coordinates in the object's own coordinates.</summary>
    public Vector2 GlobalToLocal(Vector2 global)
    {
        Vector2 p = Parent == null ? global : Parent.GlobalToLocal(global);
        return new Vector2(ScaleX == 0 ? 0 : (p.X - X) / ScaleX, ScaleY == 0 ? 0 : (p.Y - Y) / ScaleY);
    }

    /// <summary>The object's rectangle in root coordinates.</summary>
    public RectF GlobalRect
    {
        get
        {
            Vector2 a = LocalToGlobal(Vector2.Zero), b = LocalToGlobal(new Vector2(Width, Height));
            return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
        }
    }

    /// <summary>Runs the click listeners as a tap would (they see the object's centre as the position).</summary>
    public void FireClick()
    {
        var root = Root ?? UIRoot.Instance;
        var center = LocalToGlobal(new Vector2(Width / 2, Height / 2));
        OnClick.Call(new UIEventArgs(this, this, center, 0, root));
    }

    /// <summary>Removes the object from its parent and releases it; a disposed object draws and takes touches no more.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Parent?.RemoveChild(this);
        OnClick.Clear();
        OnTouchBegin.Clear();
        OnTouchMove.Clear();
        OnTouchEnd.Clear();
        OnMouseWheel.Clear();
        SizeChanged = null;
    }

    /// <summary>This object as a component, or null.</summary>
    public UIComponent? AsComponent => this as UIComponent;
    /// <summary>This object as a text field, or null.</summary>
    public UITextField? AsTextField => this as UITextField;
    /// <summary>This object as a button, or null.</summary>
    public UIButton? AsButton => this as UIButton;
    /// <summary>This object as a progress bar, or null.</summary>
    public UIProgressBar? AsProgressBar => this as UIProgressBar;

    internal void SetSizeRaw(float width, float height)
    {
        _width = width;
        _height = height;
    }

    /// <summary>Called after a resize with the change in size.</summary>
    protected virtual void OnResized(float dw, float dh) { }

    /// <summary>Lets a text field bring its size up to date with its text before the size is read.</summary>
    protected virtual void EnsureLayout() { }

    /// <summary>Whether a point in own coordinates hits this object itself (not its children).</summary>
    protected internal virtual bool HitsSelf(Vector2 local) => local.X >= 0 && local.Y >= 0 && local.X < Width && local.Y < Height;

    /// <summary>Draws the object itself at <paramref name="rect"/> (root pixels) with <paramref name="alpha"/>.</summary>
    protected internal abstract void DrawSelf(IDrawSurface surface, RectF rect, float scaleX, float scaleY, float alpha);

    /// <summary>Copies the common settings into <paramref name="copy"/>.</summary>
    protected internal virtual void CopyTo(UIObject copy, Func<string, Controller?> controllers)
    {
        copy.Name = Name;
        copy.X = X;
        copy.Y = Y;
        copy._width = _width;
        copy._height = _height;
        copy.ScaleX = ScaleX;
        copy.ScaleY = ScaleY;
        copy.Visible = Visible;
        copy.Touchable = Touchable;
        copy.SortingOrder = SortingOrder;
        copy.Alpha = Alpha;
        copy.HorizontalAnchor = HorizontalAnchor;
        copy.VerticalAnchor = VerticalAnchor;
        copy.FollowsRootSize = FollowsRootSize;
        copy.Display.CopyFrom(Display, controllers);
        copy.SecondaryDisplay.CopyFrom(SecondaryDisplay, controllers);
    }

    /// <summary>A fresh object of the same kind (its settings are copied by <see cref="CopyTo"/>).</summary>
    protected internal abstract UIObject CreateEmpty();

    /// <summary>A deep copy, with display conditions bound to the copy's controllers.</summary>
    internal UIObject Clone(Func<string, Controller?> controllers)
    {
        var copy = CreateEmpty();
        CopyTo(copy, controllers);
        return copy;
    }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
