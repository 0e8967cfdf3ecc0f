using System;
using System.Collections;
using System.Collections.Generic;

namespace DemoGame;

/// <summary>
/// Runs a routine, nested routines included, as one step of a routine runner, keeping what a step throws as
/// <see cref="Error"/> instead of letting it end the routine that yields this one. Waits (handles, delays, tasks)
/// go out to the runner unchanged, so the routine keeps its timing.
/// </summary>
public sealed class GuardedRoutine : IEnumerator, IDisposable
{
    private readonly Stack<IEnumerator> _stack = new();

    /// <summary>Guards <paramref name="body"/>.</summary>
    public GuardedRoutine(IEnumerator body) => _stack.Push(body ?? throw new ArgumentNullException(nameof(body)));

    /// <summary>What a step of the routine threw; null while it runs and when it ended normally.</summary>
    public Exception? Error { get; private set; }

    /// <inheritdoc />
    public object? Current { get; private set; }

    /// <inheritdoc />
    public bool MoveNext()
    {
        Current = null;
        while (_stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Error = e;
                Dispose();
                return false;
            }
            if (!more)
            {
                _stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Current = top.Current;
            return true;
        }
        return false;
    }

    /// <summary>Ends the routine where it stands: the cleanup of every routine still open runs, innermost first.</summary>
    public void Dispose()
    {
        while (_stack.Count > 0) (_stack.Pop() as IDisposable)?.Dispose();
    }

    /// <inheritdoc />
    public void Reset() => throw new NotSupportedException();
}
