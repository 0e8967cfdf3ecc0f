namespace Platform.CodeLoader;

/// <summary>How supplementary metadata relates to the ahead-of-time module it completes.</summary>
public enum MetadataMode
{
    /// <summary>The image must be the very module that was compiled ahead of time.</summary>
    Consistent = 0,
    /// <summary>The image may hold more than the compiled module (a superset of its types and members).</summary>
    SuperSet = 1,
}
