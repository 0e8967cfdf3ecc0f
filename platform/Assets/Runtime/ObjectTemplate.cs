using Platform.Assets.Formats;
using Platform.Engine;
using Platform.Engine.Display;
using Platform.Engine.Objects;

namespace Platform.Assets;

/// <summary>
/// An object template: a tree of objects with components, instantiated into the active scene. A copy made through
/// the engine object copy instantiates the template and holds the created root in <see cref="Instance"/>.
/// </summary>
public sealed class ObjectTemplate : AssetObject
{
    private readonly ObjectTreeDocument _tree;
    private readonly ObjectTreeBuilder _builder;

    internal ObjectTemplate(string name, ObjectTreeDocument tree, ObjectTreeBuilder builder, SceneObject? instance = null)
    {
        Name = name;
        _tree = tree;
        _builder = builder;
        Instance = instance;
    }

    /// <summary>For a copy: the root object it created; null on the loaded template itself.</summary>
    public SceneObject? Instance { get; }

    /// <summary>Names of the template's root objects.</summary>
    public IReadOnlyList<string> RootNames => _tree.Objects.Select(o => o.Name).ToArray();

    /// <summary>Creates the template's objects (under <paramref name="parent"/> when given); returns the first root.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        if (!IsAlive(this)) throw new InvalidOperationException($"Template \"{Name}\" was unloaded.");
        if (_tree.Objects.Count == 0) throw new InvalidOperationException($"Template \"{Name}\" holds no object.");
        var host = parent?.Host ?? EngineHost.Current;
        return _builder.Build(host, _tree.Objects, parent)[0];
    }

    /// <inheritdoc />
    protected override AssetObject CreateCopy() => new ObjectTemplate(Name, _tree, _builder, Instantiate());
}
