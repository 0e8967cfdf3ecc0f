using Platform.Engine;
using Platform.Engine.Scenes;

namespace Platform.Assets;

/// <summary>A scene loaded from an asset: the engine scene once activated.</summary>
public sealed class SceneInstance
{
    private readonly Func<Scene> _activate;
    private Scene? _scene;

    internal SceneInstance(string name, Func<Scene> activate)
    {
        Name = name;
        _activate = activate;
    }

    /// <summary>The scene's name (its address).</summary>
    public string Name { get; }

    /// <summary>The engine scene, or null before activation.</summary>
    public Scene? Scene => _scene;

    /// <summary>Whether the scene's objects exist.</summary>
    public bool IsActivated => _scene != null;

    /// <summary>Builds the scene's objects through the engine's scene load (once); returns the scene.</summary>
    public Scene Activate() => _scene ??= _activate();
}
