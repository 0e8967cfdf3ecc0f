namespace Platform.UI;

/// <summary>
/// A button: a component that takes taps. Its child "title" (a text field), when there is one, is its title; a
/// controller "button" with pages "up" and "down", when there is one, follows the pointer.
/// </summary>
public sealed class UIButton : UIComponent
{
    /// <summary>Creates a button (touchable, opaque).</summary>
    public UIButton()
    {
        Opaque = true;
        OnTouchBegin.Add(() => SetPressed(true));
        OnTouchEnd.Add(() => SetPressed(false));
    }

    /// <summary>The text field "title", or null.</summary>
    public UITextField? TitleField => GetChild("title") as UITextField;

    /// <summary>The title's text (empty when there is no title field).</summary>
    public string Title
    {
        get => TitleField?.Text ?? "";
        set
        {
            if (TitleField is { } t) t.Text = value;
        }
    }

    private void SetPressed(bool down)
    {
        if (GetController("button") is { } c && c.PageCount >= 2) c.SelectedIndex = down ? 1 : 0;
    }

    /// <inheritdoc />
    protected internal override UIObject CreateEmpty() => new UIButton();
}
