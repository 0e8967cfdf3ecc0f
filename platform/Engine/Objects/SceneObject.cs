using Platform.Engine.Scenes;

namespace Platform.Engine.Objects;

/// <summary>A named object in a scene: an active flag, a parent, children and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(EngineHost host, string name, Scene scene)
    {
        Host = host;
        Name = name;
        OwnScene = scene;
    }

    /// <summary>The host that owns this object.</summary>
    public EngineHost Host { get; }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and in every ancestor, and not destroyed.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>The parent object, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The children in order of attachment.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components in order of addition.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The topmost ancestor (this object when it is a root).</summary>
    public SceneObject Root => Parent == null ? this : Parent.Root;

    internal Scene OwnScene { get; set; }

    /// <summary>The scene that holds this object's root.</summary>
    public Scene Scene => Root.OwnScene;

    /// <summary>Whether this object's root is kept across scene loads.</summary>
    public bool IsKeptAcrossScenes => Scene == Host.Scenes.KeptScene;

    /// <summary>Creates a root object in the active scene of the current host.</summary>
    public static SceneObject Create(string name) => EngineHost.Current.CreateObject(name);

    /// <summary>Finds an active object by name in the loaded scenes and among kept objects, or null.</summary>
    public static SceneObject? Find(string name) => EngineHost.Current.FindObject(name);

    /// <summary>Keeps this object's root across single-mode scene loads.</summary>
    public void KeepAcrossScenes() => Host.Scenes.Keep(this);

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (IsAlive(obj)) obj!.Host.DestroyLater(obj);
    }

    /// <summary>Destroys the object, its children and their components at once.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (IsAlive(obj)) obj!.Host.DestroyObjectNow(obj);
    }

    /// <summary>Sets the object's own active flag.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive && !ActiveInHierarchy) Host.OnDeactivated(this);
    }

    /// <summary>Attaches this object under <paramref name="parent"/>, or makes it a root of its scene when null.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        Scene scene = Scene;
        if (Parent != null) Parent._children.Remove(this);
        else scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else
        {
            OwnScene = scene;
            scene.AddRoot(this);
        }
    }

    /// <summary>Finds a direct child by name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>, which needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type) => AddComponent(type, null);

    /// <summary>
    /// Adds a component of <paramref name="type"/> and runs <paramref name="initialize"/> on it before its creation
    /// call, so values loaded from data are in place when the component first runs.
    /// </summary>
    public Component AddComponent(Type type, Action<Component>? initialize)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Object \"{Name}\" was destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        component.Owner = this;
        _components.Add(component);
        try { initialize?.Invoke(component); }
        catch
        {
            // A component whose data failed to apply is taken off again before anything saw it.
            _components.Remove(component);
            component.IsDestroyed = true;
            throw;
        }
        Host.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component of <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/>.</summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>The existing component of type <typeparamref name="T"/>, or a new one.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The object's first behaviour component, or null.</summary>
    public Behaviour? FirstBehaviour => GetComponent<Behaviour>();

    /// <summary>This object and all its descendants, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void DetachForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else OwnScene.RemoveRoot(this);
        Parent = null;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
