namespace Platform.Engine.App;

/// <summary>The platform the host reports. The system targets Android; the desktop host stands in for it.</summary>
public enum HostPlatform
{
    /// <summary>An Android device (the default answer of the desktop host, which stands in for one).</summary>
    Android,
    /// <summary>A desktop machine, reported as itself.</summary>
    Desktop,
}
