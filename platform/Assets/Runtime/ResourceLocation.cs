namespace Platform.Assets;

/// <summary>
/// Where one resource is: its internal id (a bundle path or URL, or an asset's id inside its bundle), its primary
/// key (an asset's address, a bundle's file name), its resource type, the locations it depends on and extra data.
/// </summary>
public sealed class ResourceLocation
{
    internal ResourceLocation(string internalId, string primaryKey, Type resourceType, IReadOnlyList<ResourceLocation> dependencies, object? data)
    {
        InternalId = internalId;
        PrimaryKey = primaryKey;
        ResourceType = resourceType;
        Dependencies = dependencies;
        Data = data;
    }

    /// <summary>The internal id, before the id transform (which is applied whenever the location is used).</summary>
    public string InternalId { get; }
    /// <summary>The primary key: an asset's address, or a bundle's file name.</summary>
    public string PrimaryKey { get; }
    /// <summary>The type the resource loads as.</summary>
    public Type ResourceType { get; }
    /// <summary>The locations this one needs first (an asset's bundles).</summary>
    public IReadOnlyList<ResourceLocation> Dependencies { get; }
    /// <summary>Whether there are dependencies.</summary>
    public bool HasDependencies => Dependencies.Count > 0;
    /// <summary>Extra data; for a bundle a <see cref="BundleLocationData"/>.</summary>
    public object? Data { get; }

    /// <inheritdoc />
    public override string ToString() => $"{PrimaryKey} ({InternalId})";
}
