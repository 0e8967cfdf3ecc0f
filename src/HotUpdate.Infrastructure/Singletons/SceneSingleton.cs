using Platform.Engine.Objects;

namespace Pelko;

/// <summary>
/// Base of singletons that are engine components: the instance lives on a child object named after the type,
/// under the persistent "SingletonRoot". Such a component must never be placed in a scene by hand.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : Behaviour, new()
{
    /// <summary>Name of the persistent object that holds every scene singleton.</summary>
    public const string RootName = "SingletonRoot";

    private static T? _instance;

    /// <summary>The live instance, created on first use (and again after the previous one was destroyed).</summary>
    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(_instance)) return _instance!;
            if (!EngineObject.IsAlive(SceneSingletonHelper.root))
            {
                SceneSingletonHelper.root = SceneObject.Create(RootName);
                SceneSingletonHelper.root.KeepAcrossScenes();
            }
            T? existing = FindActive<T>();
            if (existing != null)
                throw new PelkoException("重复单例 type : " + typeof(T).Name + " SceneObject name : " + existing.Owner.Name);
            SceneObject host = SceneObject.Create(typeof(T).Name);
            host.SetParent(SceneSingletonHelper.root);
            _instance = host.AddComponent<T>();
            return _instance;
        }
    }

    /// <summary>Subclasses call this first from their own initialisation; nothing by default.</summary>
    public virtual void Init() { }

    /// <summary>Destroys this component at once; its emptied host object stays under the root.</summary>
    public virtual void Dispose() => DestroyNow(this);
}
