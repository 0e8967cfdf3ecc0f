using System.Globalization;

namespace Platform.UI;

/// <summary>
/// A progress bar: a component whose child "bar" (any object) is stretched to the share of <see cref="Value"/>
/// between <see cref="Min"/> and <see cref="Max"/>, inset from both sides by its x position. A child text field
/// "title", when there is one, shows the percentage.
/// </summary>
public sealed class UIProgressBar : UIComponent
{
    private double _min, _max = 100, _value;

    /// <summary>The value at an empty bar.</summary>
    public double Min
    {
        get => _min;
        set { _min = value; Update(); }
    }

    /// <summary>The value at a full bar.</summary>
    public double Max
    {
        get => _max;
        set { _max = value; Update(); }
    }

    /// <summary>The value shown (kept as set; the bar clamps it).</summary>
    public double Value
    {
        get => _value;
        set { _value = value; Update(); }
    }

    /// <summary>The filled share in 0..1.</summary>
    public double Fraction => _max > _min ? Math.Clamp((_value - _min) / (_max - _min), 0, 1) : 0;

    /// <summary>The bar child, or null.</summary>
    public UIObject? Bar => GetChild("bar");

    /// <summary>Lays the bar out again (after the bar's inset or the component's size changed).</summary>
    public void Update()
    {
        if (Bar is { } bar) bar.SetSize((float)(Math.Max(0, Width - 2 * bar.X) * Fraction), bar.Height);
        if (GetChild("title") is UITextField title) title.Text = Math.Round(Fraction * 100).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <inheritdoc />
    protected override void OnResized(float dw, float dh)
    {
        base.OnResized(dw, dh);
        Update();
    }

    /// <inheritdoc />
    protected internal override UIObject CreateEmpty() => new UIProgressBar();

    /// <inheritdoc />
    protected internal override void CopyTo(UIObject copy, Func<string, Controller?> controllers)
    {
        base.CopyTo(copy, controllers);
        var p = (UIProgressBar)copy;
        p._min = _min;
        p._max = _max;
        p._value = _value;
        p.Update();
    }
}
