using System.Threading.Tasks;
using Platform.Assets;

namespace Vantor.Addressable;

/// <summary>
/// One load a group started and has not settled yet. Its completion task is taken while the handle is valid, so
/// the load and its joiners can wait on it after a release without touching the released handle.
/// </summary>
internal sealed class PendingLoad
{
    public PendingLoad(AssetHandle handle)
    {
        Handle = handle;
        Done = handle.Task;
    }

    /// <summary>The handle of the load.</summary>
    public AssetHandle Handle { get; }

    /// <summary>Ends with the load's result, or fails with its error.</summary>
    public Task<object?> Done { get; }

    /// <summary>Set when a release of the group gave the handle back while the load was in flight.</summary>
    public bool Released { get; set; }
}
