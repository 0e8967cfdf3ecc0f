namespace Platform.UI;

/// <summary>
/// The listeners of one kind of event on one object, in the order added. Adding the same listener twice keeps both;
/// removing drops its last occurrence; <see cref="Set"/> replaces every listener by one.
/// </summary>
public sealed class UIEventSlot
{
    private readonly List<Delegate> _listeners = new();

    /// <summary>Whether any listener is registered.</summary>
    public bool IsEmpty => _listeners.Count == 0;

    /// <summary>Adds a listener that receives the event.</summary>
    public void Add(Action<UIEventArgs> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Adds a listener without arguments.</summary>
    public void Add(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the last occurrence of a listener.</summary>
    public void Remove(Delegate listener)
    {
        int i = _listeners.FindLastIndex(l => l.Equals(listener));
        if (i >= 0) _listeners.RemoveAt(i);
    }

    /// <summary>Replaces every listener by <paramref name="listener"/>.</summary>
    public void Set(Action<UIEventArgs> listener)
    {
        _listeners.Clear();
        Add(listener);
    }

    /// <summary>Replaces every listener by <paramref name="listener"/>.</summary>
    public void Set(Action listener)
    {
        _listeners.Clear();
        Add(listener);
    }

    /// <summary>Removes every listener.</summary>
    public void Clear() => _listeners.Clear();

    /// <summary>Runs the listeners as they stood when the call began; an exception ends the run and reaches the caller.</summary>
    public void Call(UIEventArgs e)
    {
        foreach (var l in _listeners.ToArray())
        {
            if (l is Action<UIEventArgs> withArgs) withArgs(e);
            else ((Action)l)();
        }
    }
}
