namespace Platform.Engine.Objects;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner
    {
        get => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");
        internal set => _owner = value;
    }

    /// <summary>The owner's name.</summary>
    public string Name => Owner.Name;

    /// <summary>Destroys the component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (IsAlive(component)) component!.Owner.Host.DestroyLater(component);
    }

    /// <summary>Destroys the component at once.</summary>
    public static void DestroyNow(Component? component)
    {
        if (IsAlive(component)) component!.Owner.Host.DestroyComponentNow(component);
    }

    /// <summary>Finds the first active component of <typeparamref name="T"/> in the loaded scenes, or null.</summary>
    public static T? FindActive<T>() where T : class => EngineHost.Current.FindActiveComponent<T>();
}
