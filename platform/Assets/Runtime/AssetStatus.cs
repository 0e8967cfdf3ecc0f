namespace Platform.Assets;

/// <summary>The state of an asset operation.</summary>
public enum AssetStatus
{
    /// <summary>Still running.</summary>
    None,
    /// <summary>Finished with a result.</summary>
    Succeeded,
    /// <summary>Finished with an error (see the handle's OperationException).</summary>
    Failed,
}
