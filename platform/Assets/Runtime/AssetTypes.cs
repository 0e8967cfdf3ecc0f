using Platform.Assets.Formats;
using Platform.Engine.Display;
using Platform.Engine.Objects;

namespace Platform.Assets;

/// <summary>Which types each kind of asset loads as.</summary>
public static class AssetTypes
{
    /// <summary>The resource type of a kind.</summary>
    public static Type Of(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Bytes => typeof(BytesAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Scene => typeof(SceneInstance),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind."),
    };

    /// <summary>
    /// Whether a resource of <paramref name="resourceType"/> can be loaded as <paramref name="requested"/>: no type,
    /// object or a base type of it, or a texture as a sprite and a sprite as its texture.
    /// </summary>
    public static bool CanLoadAs(Type resourceType, Type? requested)
    {
        if (requested == null || requested == typeof(object) || requested.IsAssignableFrom(resourceType)) return true;
        return (resourceType == typeof(Texture2D) && requested == typeof(Sprite))
            || (resourceType == typeof(Sprite) && requested == typeof(Texture2D));
    }

    internal static bool IsEngineObjectType(Type t) => typeof(EngineObject).IsAssignableFrom(t);
}
