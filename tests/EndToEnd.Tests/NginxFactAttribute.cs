namespace EndToEnd.Tests;

/// <summary>A fact that needs nginx: it skips itself, saying why, when nginx is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (Nginx.Unavailable is string why) Skip = why;
    }
}
