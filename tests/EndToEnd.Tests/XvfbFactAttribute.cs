namespace EndToEnd.Tests;

/// <summary>A fact that starts an X server of its own: it skips itself, saying why, when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Xvfb.Unavailable is string why) Skip = why;
    }
}
