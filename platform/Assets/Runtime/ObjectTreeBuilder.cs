/*
 * Turns object entries into live scene objects. Build handles the roots, and BuildOne creates one
 * object, adds its components, recurses into its children and applies the active flag last. Apply
 * sets component members by reflection, with Convert supplying each value from JSON or, for an
 * asset reference, from the delegate given to the constructor. CheckTypes is a separate pass meant
 * to run before Build, which creates as it goes and removes nothing if a later entry throws.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Platform.Assets.Formats;
using Platform.Engine;
using Platform.Engine.Objects;

namespace Platform.Assets;

/// <summary>Creates scene objects from an object tree: components by type name, member values from JSON.</summary>
internal sealed class ObjectTreeBuilder
{
    /// <summary>
    /// These options govern values nested inside a member: public fields count, names match in any
    /// case, and enums may be given by name. One shared instance lets the serializer reuse its
    /// cached type metadata.
    /// </summary>
    private static readonly JsonSerializerOptions s_fieldJson = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly Func<string, Type, object?> _resolveAsset;

    /// <param name="resolveAsset">Gives the loaded asset of an id for a member type, or throws.</param>
    public ObjectTreeBuilder(Func<string, Type, object?> resolveAsset) => _resolveAsset = resolveAsset;

    /// <summary>Checks that every component type exists, before anything is created.</summary>
    public static void CheckTypes(ObjectTreeDocument doc, string what)
    {
        // Covers nested children as well as roots. Only component types are checked; a wrong
        // member name or value still surfaces during Build.
        foreach (var entry in Flatten(doc.Objects))
            foreach (var c in entry.Components)
            {
                Type? t = TypeResolver.Find(c.Type);
                if (t == null) throw new InvalidDataException($"{what}: component type \"{c.Type}\" is not in any loaded code module.");
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract)
                    throw new InvalidDataException($"{what}: \"{c.Type}\" is not a concrete component type.");
            }
    }

    /// <summary>Creates the roots (and their children) in the active scene, under <paramref name="parent"/> when given.</summary>
    public List<SceneObject> Build(EngineHost host, IEnumerable<ObjectEntry> roots, SceneObject? parent)
    {
        // Holds one object per root entry, in entry order; children are reachable only through
        // their parents. ObjectTemplate returns the first element, so it rejects an empty tree
        // beforehand.
        var created = new List<SceneObject>();
        foreach (var entry in roots) created.Add(BuildOne(host, entry, parent));
        return created;
    }

    private SceneObject BuildOne(EngineHost host, ObjectEntry entry, SceneObject? parent)
    {
        var obj = host.CreateObject(entry.Name);
        // Parented before components and children are added, so the object has its place in the
        // tree when member values are set.
        if (parent != null) obj.SetParent(parent);
        // Children and components are made while the object is active, then the flag is applied, as the data says.
        foreach (var c in entry.Components)
        {
            Type type = TypeResolver.Find(c.Type) ?? throw new InvalidDataException($"Component type \"{c.Type}\" is not in any loaded code module.");
            // The values are set in the callback, during AddComponent, not after it returns.
            obj.AddComponent(type, component => Apply(component, c));
        }
        foreach (var child in entry.Children) BuildOne(host, child, obj);
        if (!entry.Active) obj.SetActive(false);
        return obj;
    }

    private void Apply(Component component, ComponentEntry entry)
    {
        Type type = component.GetType();
        foreach (var (name, node) in entry.Fields)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
            // A field wins over a property of the same name. Case is ignored, so "speed" finds
            // Speed.
            FieldInfo? field = type.GetField(name, flags);
            PropertyInfo? prop = field == null ? type.GetProperty(name, flags) : null;
            if (field == null && (prop == null || prop.SetMethod == null || !prop.SetMethod.IsPublic))
                throw new InvalidDataException($"{type.FullName} has no public field or settable property \"{name}\".");
            Type memberType = field?.FieldType ?? prop!.PropertyType;
            object? value = Convert(node, memberType, $"{type.Name}.{name}");
            if (field != null) field.SetValue(component, value);
            else prop!.SetValue(component, value);
        }
    }

    private object? Convert(JsonNode? node, Type memberType, string what)
    {
        // Only an object with this single property is a reference, for example {"$asset": "icon"}.
        // With a second property beside it, the object is deserialized as an ordinary value.
        if (node is JsonObject o && o.Count == 1 && o.TryGetPropertyValue("$asset", out var idNode))
        {
            string id = idNode?.GetValue<string>() ?? throw new InvalidDataException($"{what}: an asset reference needs an id.");
            // Outside the try block, so a failure to resolve the asset keeps its own exception.
            return _resolveAsset(id, memberType);
        }
        try
        {
            // A JSON null arrives as a null node and gives null without reaching the serializer.
            return node?.Deserialize(memberType, s_fieldJson);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            // Rewrapped so the message names the component member and the offending JSON, with the
            // cause kept as inner exception.
            throw new InvalidDataException($"{what}: the value {node?.ToJsonString() ?? "null"} does not fit {memberType.Name}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Lazy and depth first, parent before children: A holding B, followed by C, yields A, B, C.
    /// </summary>
    private static IEnumerable<ObjectEntry> Flatten(IEnumerable<ObjectEntry> entries)
    {
        foreach (var e in entries)
        {
            yield return e;
            foreach (var c in Flatten(e.Children)) yield return c;
        }
    }
}
