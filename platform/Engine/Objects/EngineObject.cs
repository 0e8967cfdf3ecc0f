namespace Platform.Engine.Objects;

/// <summary>Base of scene objects and components: a name and a liveness flag.</summary>
public abstract class EngineObject
{
    /// <summary>Whether the object was destroyed; a destroyed object counts as none.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The liveness test: false for null and for a destroyed object.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };
}
