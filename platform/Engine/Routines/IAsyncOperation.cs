namespace Platform.Engine.Routines;

/// <summary>An operation that finishes later; a routine that yields it resumes once it is done.</summary>
public interface IAsyncOperation
{
    /// <summary>Whether the operation has finished.</summary>
    bool IsDone { get; }
}
