namespace EndToEnd.Tests;

/// <summary>A fact that needs a display: it skips itself, saying why, when DISPLAY is unset.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Platform.Window.GameWindow.IsDisplayAvailable) Skip = "No display (DISPLAY is unset): run under X or xvfb-run.";
    }
}
