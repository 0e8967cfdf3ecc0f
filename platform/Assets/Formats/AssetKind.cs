namespace Platform.Assets.Formats;

/// <summary>The kinds of asset a bundle holds; written in manifests and catalogues as their lower-case names.</summary>
public enum AssetKind
{
    /// <summary>UTF-8 text, loaded as a TextAsset.</summary>
    Text,
    /// <summary>Raw bytes, loaded as a BytesAsset.</summary>
    Bytes,
    /// <summary>Raw RGBA pixels with a width and height, loaded as a Texture2D (or a whole-texture Sprite).</summary>
    Texture,
    /// <summary>Raw RGBA pixels with a region and pixels per unit, loaded as a Sprite (or its Texture2D).</summary>
    Sprite,
    /// <summary>An object tree (JSON), loaded as an ObjectTemplate that can be instantiated.</summary>
    Template,
    /// <summary>A scene's object trees (JSON), loaded through the scene load.</summary>
    Scene,
}
