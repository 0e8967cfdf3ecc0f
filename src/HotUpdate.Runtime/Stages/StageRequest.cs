using System;
using Platform.Engine;
using Platform.Engine.Logging;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// What the three hot-update stages share as requests: the body runs detached once the request starts, and the
/// outcome is logged under the stage's name with the seconds it took or its error.
/// </summary>
public abstract class StageRequest : Request
{
    private float _startTime;

    /// <summary>The name the outcome is logged under.</summary>
    private protected abstract string LogName { get; }

    /// <summary>The stage body; it ends the request itself (an exception ends it Failed).</summary>
    private protected abstract Tasks.Task RunBodyAsync();

    /// <summary>
    /// The stage failed because persistent storage could not be written or read (a full or read-only disk), not
    /// because of the network: asking the CDN again does not mend it.
    /// </summary>
    internal bool FailedOnStorage { get; set; }

    /// <summary>Whether an exception that ended the body is a fault of persistent storage.</summary>
    internal virtual bool IsStorageFault(Exception exception) => false;

    protected override void OnStart()
    {
        _startTime = (float)EngineHost.Current.Time.RealtimeSinceStartup;
        StageRequests.RunDetached(this, RunBodyAsync);
    }

    protected override void OnCompleted()
    {
        if (result == Result.Success)
            Log.Info(string.Format("{0} {1} with {2:F2} seconds", LogName, result, EngineHost.Current.Time.RealtimeSinceStartup - _startTime));
        else
            Log.Error(string.Format("{0} {1} with error {2}.", LogName, result, error));
    }
}
