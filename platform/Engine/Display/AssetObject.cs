using Platform.Engine.Objects;

namespace Platform.Engine.Display;

/// <summary>
/// Base of loaded content objects (textures, sprites, meshes, texts, templates). An asset that its owner unloads
/// reads as destroyed, so the engine's liveness test treats it as none.
/// </summary>
public abstract class AssetObject : EngineObject
{
    /// <summary>The asset's name (its id inside its bundle, or a name given by code).</summary>
    public string Name { get; set; } = "";

    /// <summary>A new object with the same content; the copy belongs to the caller.</summary>
    protected abstract AssetObject CreateCopy();

    /// <summary>
    /// The engine object copy: a new object with the content of <paramref name="original"/>. Only content objects
    /// can be copied; scene objects are made from templates instead.
    /// </summary>
    public static T Copy<T>(T original) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!IsAlive(original)) throw new InvalidOperationException("The object to copy was destroyed.");
        if (original is not AssetObject asset)
            throw new NotSupportedException($"Objects of type {original.GetType().Name} cannot be copied.");
        return (T)(EngineObject)asset.CreateCopy();
    }

    /// <summary>Marks an asset as unloaded; it reads as destroyed from now on.</summary>
    public static void Unload(AssetObject? asset)
    {
        if (asset != null) asset.IsDestroyed = true;
    }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
