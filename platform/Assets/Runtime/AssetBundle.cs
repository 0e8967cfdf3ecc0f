using Platform.Engine.Display;

namespace Platform.Assets;

/// <summary>The resource type of bundle locations: a loaded bundle file.</summary>
public sealed class AssetBundle : AssetObject
{
    internal AssetBundle(string name) => Name = name;

    /// <inheritdoc />
    protected override AssetObject CreateCopy() => throw new NotSupportedException("A bundle cannot be copied.");
}
