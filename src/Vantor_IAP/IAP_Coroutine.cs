using System.Collections;

namespace Vantor.IAP;

/// <summary>
/// A step that starts on its first advance and finishes once <see cref="_isDone"/> is set, by the subclass or by
/// the code that completes it (the store payment step is one). It yields nothing, so a runner advances it once per frame.
/// </summary>
public abstract class IAP_Coroutine : IEnumerator
{
    private bool _hasRun;

    /// <summary>Whether the step has finished.</summary>
    protected bool _isDone;

    /// <summary>Always null: the runner advances the step on the next frame.</summary>
    public virtual object? Current => null;

    /// <summary>Calls <see cref="Run"/> on the first advance, then <see cref="Done"/> whenever the step is done; true while it runs.</summary>
    public virtual bool MoveNext()
    {
        if (!_hasRun)
        {
            _hasRun = true;
            Run();
        }
        if (IsDone) Done();
        return !IsDone;
    }

    /// <summary>Lets the next advance call <see cref="Run"/> again; the done flag is left as it is.</summary>
    public virtual void Reset() => _hasRun = false;

    /// <summary>Whether the step has finished.</summary>
    public virtual bool IsDone => _isDone;

    /// <summary>Starts the step's work; called by the first advance.</summary>
    protected virtual void Run() { }

    /// <summary>Called by every advance that finds the step done.</summary>
    protected virtual void Done() { }
}
