using System.Text.Json.Nodes;

namespace Platform.Assets.Formats;

/// <summary>
/// The data of a template or a scene: root objects, each with components and children. A component names its type
/// (full name, optionally ", Assembly"), resolved in every loaded code module, and gives field values by member name.
/// </summary>
public sealed class ObjectTreeDocument
{
    /// <summary>Root objects in order.</summary>
    public List<ObjectEntry> Objects { get; set; } = new();
}

/// <summary>One scene object.</summary>
public sealed class ObjectEntry
{
    /// <summary>Object name.</summary>
    public string Name { get; set; } = "";

    /// <summary>Whether the object starts active.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Components in order.</summary>
    public List<ComponentEntry> Components { get; set; } = new();

    /// <summary>Child objects in order.</summary>
    public List<ObjectEntry> Children { get; set; } = new();
}

/// <summary>One component: type name and member values.</summary>
public sealed class ComponentEntry
{
    /// <summary>Type name: "Namespace.Type" or "Namespace.Type, AssemblyName".</summary>
    public string Type { get; set; } = "";

    /// <summary>Public fields or settable properties by name. A value {"$asset": "id"} refers to an asset of the
    /// same or a dependency bundle by its id.</summary>
    public Dictionary<string, JsonNode?> Fields { get; set; } = new();
}
