using Platform.Engine.Objects;

namespace Platform.Engine.Scenes;

/// <summary>Loads scenes, by a registered builder or one given at the call, and keeps objects across loads.</summary>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds objects kept across scene loads.</summary>
    public const string KeptSceneName = "KeptAcrossScenes";

    private readonly EngineHost _host;
    private readonly List<Scene> _loaded = new();
    private readonly Dictionary<string, Action<Scene>> _builders = new();

    internal SceneManager(EngineHost host)
    {
        _host = host;
        KeptScene = new Scene(KeptSceneName);
        ActiveScene = new Scene("Untitled");
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene of objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The open scenes, oldest first (the kept scene not included).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene was built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers how the scene <paramref name="name"/> is built.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>Whether a builder is registered for <paramref name="name"/>.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads the registered scene <paramref name="name"/>.</summary>
    public Scene Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new InvalidOperationException($"No scene named \"{name}\" is registered.");
        return Load(name, build, mode);
    }

    /// <summary>Loads a scene named <paramref name="name"/> built by <paramref name="build"/>, which creates its objects.</summary>
    public Scene Load(string name, Action<Scene> build, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var scene in _loaded.ToArray())
            {
                foreach (var root in scene.Roots.ToArray()) _host.DestroyObjectNow(root);
                scene.IsLoaded = false;
            }
            _loaded.Clear();
        }
        var loaded = new Scene(name);
        _loaded.Add(loaded);
        ActiveScene = loaded;
        build(loaded);
        SceneLoaded?.Invoke(loaded);
        return loaded;
    }

    /// <summary>Every object of the open scenes and the kept scene, roots first then depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in _loaded.Append(KeptScene).ToArray())
            foreach (var root in scene.Roots.ToArray())
                foreach (var o in root.SelfAndDescendants())
                    yield return o;
    }

    internal void Keep(SceneObject obj)
    {
        SceneObject root = obj.Root;
        if (root.OwnScene == KeptScene) return;
        root.OwnScene.RemoveRoot(root);
        root.OwnScene = KeptScene;
        KeptScene.AddRoot(root);
    }
}
