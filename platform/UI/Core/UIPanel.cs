using Platform.Engine.Objects;

namespace Platform.UI;

/// <summary>
/// An engine component that shows a package component on the UI root while its object is active. The component is
/// made on first use of <see cref="UI"/> (or before the first frame) and disposed with the engine component.
/// </summary>
public sealed class UIPanel : Behaviour
{
    private UIComponent? _ui;

    /// <summary>The UI package of the component.</summary>
    public string PackageName { get; set; } = "";
    /// <summary>The component's name in the package.</summary>
    public string ComponentName { get; set; } = "";
    /// <summary>Sorting order of the component on the root.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Whether the component is kept at the root's (window's) size.</summary>
    public bool FitScreen { get; set; } = true;

    /// <summary>The panel's root component.</summary>
    public UIComponent UI => _ui ??= Create();

    /// <summary>Whether the panel shows now (its object active, it enabled and alive).</summary>
    public bool IsShowing => IsActiveAndEnabled;

    /// <inheritdoc />
    protected override void OnStart() => _ = UI;

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _ui?.Dispose();
        _ui = null;
    }

    private UIComponent Create()
    {
        if (!IsAlive(this)) throw new InvalidOperationException("The UI panel was destroyed.");
        var ui = UIPackage.CreateObject(PackageName, ComponentName);
        ui.HostPanel = this;
        ui.SortingOrder = SortingOrder;
        UIRoot.Instance.AddChild(ui);
        if (FitScreen) ui.MakeFullScreen();
        return ui;
    }
}
