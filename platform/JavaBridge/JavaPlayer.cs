namespace Platform.JavaBridge;

/// <summary>
/// The host's player class on the Java side. Its static field "currentActivity" is the app's activity, the object
/// Android SDKs take as their context.
/// </summary>
public static class JavaPlayer
{
    /// <summary>The Java name of the player class.</summary>
    public const string ClassName = "com.hostengine.player.HostPlayer";

    /// <summary>The static field that holds the running activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The Java class of the activity.</summary>
    public const string ActivityClassName = "com.hostengine.player.HostPlayerActivity";

    /// <summary>The framework class every activity derives from.</summary>
    public const string AndroidActivityClassName = "android.app.Activity";

    /// <summary>The framework class every context derives from.</summary>
    public const string AndroidContextClassName = "android.content.Context";

    /// <summary>The running activity (one per process).</summary>
    public static JavaObject CurrentActivity { get; } = new(ActivityClassName, AndroidActivityClassName, AndroidContextClassName);

    internal static JavaClassDefinition Definition { get; } =
        new JavaClassDefinition(ClassName).Field(CurrentActivityField, JavaType.ObjectOf(AndroidActivityClassName), () => CurrentActivity);
}
