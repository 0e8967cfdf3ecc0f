namespace Platform.Engine.Routines;

/// <summary>
/// An engine operation that finishes later (a scene or asset load, a web request) and says so through
/// <see cref="Completed"/>. A routine that yields it resumes once it is done.
/// </summary>
public abstract class EngineOperation : IAsyncOperation
{
    private Action<EngineOperation>? _completed;

    /// <summary>Whether the operation has finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Raised once, when the operation finishes. A handler added after that runs at once, so code that hooks a
    /// finished operation is not left waiting for ever.
    /// </summary>
    public event Action<EngineOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation finished and raises <see cref="Completed"/>; later calls do nothing.</summary>
    protected void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Action<EngineOperation>? completed = _completed;
        _completed = null;
        completed?.Invoke(this);
    }
}
