namespace Platform.CodeLoader;

/// <summary>The result code of <see cref="ModuleLoader.AddSupplementaryMetadata"/>; the names are part of error texts.</summary>
public enum MetadataResult
{
    /// <summary>The metadata was added.</summary>
    Ok = 0,
    /// <summary>The image has no bytes.</summary>
    EmptyImage = 1,
    /// <summary>The bytes are not a readable module image.</summary>
    MalformedImage = 2,
    /// <summary>The image is a portable executable without .NET metadata.</summary>
    NoMetadata = 3,
    /// <summary>The mode is not one of <see cref="MetadataMode"/>.</summary>
    UnsupportedMode = 4,
    /// <summary>Metadata for a module of this name was added before; nothing changed.</summary>
    AlreadyAdded = 5,
}
