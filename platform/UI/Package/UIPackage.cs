using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Platform.Engine;
using Platform.Engine.Package;

namespace Platform.UI;

/// <summary>
/// A UI package: named components described in "ui/{name}.json" of the app package. Components are built from the
/// description once and handed out as fresh copies.
/// </summary>
public sealed class UIPackage
{
    /// <summary>Folder of the packages inside the app package.</summary>
    public const string Folder = "ui";

    private static readonly ConditionalWeakTable<EngineHost, Dictionary<string, UIPackage>> s_packages = new();
    private readonly Dictionary<string, JsonObject> _descriptions;
    private readonly Dictionary<string, UIComponent> _built = new(StringComparer.Ordinal);
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);

    private UIPackage(string name, Dictionary<string, JsonObject> descriptions)
    {
        Name = name;
        _descriptions = descriptions;
    }

    /// <summary>The package's name.</summary>
    public string Name { get; }

    /// <summary>Names of its components.</summary>
    public IReadOnlyCollection<string> ComponentNames => _descriptions.Keys;

    /// <summary>Loads the package <paramref name="name"/> from the app package (once per host) and returns it.</summary>
    public static UIPackage AddPackage(string name)
    {
        var loaded = Loaded;
        if (loaded.TryGetValue(name, out var p)) return p;
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(new[] { '/', '\\', '.' }) >= 0)
            throw new ArgumentException($"\"{name}\" is not a UI package name.", nameof(name));
        string path = $"{Folder}/{name}.json";
        string text = PackageFiles.ReadText(path) ?? throw new FileNotFoundException($"UI package \"{name}\" was not found ({path}).", path);
        p = Parse(name, text);
        loaded[name] = p;
        return p;
    }

    /// <summary>Makes a package from its JSON text without the app package (for packages built in code or tests).</summary>
    public static UIPackage AddPackageFromText(string name, string json)
    {
        var p = Parse(name, json);
        Loaded[name] = p;
        return p;
    }

    /// <summary>A loaded package, or null.</summary>
    public static UIPackage? GetByName(string name) => Loaded.GetValueOrDefault(name);

    /// <summary>Forgets a loaded package.</summary>
    public static void RemovePackage(string name) => Loaded.Remove(name);

    /// <summary>A new copy of component <paramref name="component"/> of package <paramref name="package"/> (loaded when needed).</summary>
    public static UIComponent CreateObject(string package, string component) => AddPackage(package).CreateObject(component);

    /// <summary>A new copy of one of this package's components.</summary>
    public UIComponent CreateObject(string component)
    {
        var prototype = Prototype(component);
        return (UIComponent)prototype.Clone(_ => null);
    }

    internal UIComponent Prototype(string component)
    {
        if (_built.TryGetValue(component, out var built)) return built;
        if (!_descriptions.TryGetValue(component, out var desc))
            throw new KeyNotFoundException($"UI package \"{Name}\" has no component \"{component}\".");
        if (!_building.Add(component)) throw new InvalidDataException($"UI package \"{Name}\": component \"{component}\" contains itself.");
        try
        {
            built = UIPackageReader.BuildComponent(this, component, desc);
            built.Source = $"{Name}/{component}";
            _built[component] = built;
            return built;
        }
        finally
        {
            _building.Remove(component);
        }
    }

    private static Dictionary<string, UIPackage> Loaded => s_packages.GetValue(EngineHost.Current, _ => new Dictionary<string, UIPackage>(StringComparer.Ordinal));

    private static UIPackage Parse(string name, string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"UI package \"{name}\" is malformed: {e.Message}", e);
        }
        if (root is not JsonObject obj || obj["components"] is not JsonObject comps)
            throw new InvalidDataException($"UI package \"{name}\" has no \"components\" object.");
        var descriptions = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var (key, value) in comps)
        {
            if (value is not JsonObject c) throw new InvalidDataException($"UI package \"{name}\": component \"{key}\" is not an object.");
            descriptions[key] = c;
        }
        return new UIPackage(name, descriptions);
    }
}
