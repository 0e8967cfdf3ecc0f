namespace Pelko;

/// <summary>Base of lazily created plain singletons; the instance is made through a parameterless constructor.</summary>
public abstract class Singleton<T> : ISingleton where T : class, ISingleton
{
    private static T? _instance;

    /// <summary>The instance, created on first use.</summary>
    public static T Instance => _instance ??= SingletonCreator.Create<T>();

    /// <summary>Runs once after creation; nothing by default.</summary>
    public virtual void OnSingletonInit() { }

    /// <summary>Forgets the instance: the next <see cref="Instance"/> creates a new one.</summary>
    public virtual void Dispose() => _instance = null;

    /// <summary>Forgets the instance without creating one; for a fresh start in tests.</summary>
    internal static void ForgetInstance() => _instance = null;
}
