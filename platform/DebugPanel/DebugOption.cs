namespace Platform.DebugPanel;

/// <summary>An action option of the debug panel: a named button in a category, ordered by its sort priority.</summary>
public sealed class DebugOption
{
    /// <summary>Creates an action option.</summary>
    public DebugOption(string name, string category, Action action, int sortPriority = 0)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Category = category ?? throw new ArgumentNullException(nameof(category));
        Action = action ?? throw new ArgumentNullException(nameof(action));
        SortPriority = sortPriority;
    }

    /// <summary>An action option (the usual form of registering one).</summary>
    public static DebugOption Create(string name, string category, Action action, int sortPriority = 0) => new(name, category, action, sortPriority);

    /// <summary>The button's text.</summary>
    public string Name { get; }
    /// <summary>The category it is listed under.</summary>
    public string Category { get; }
    /// <summary>What choosing it does.</summary>
    public Action Action { get; }
    /// <summary>Options of a category are listed in ascending priority, then in the order added.</summary>
    public int SortPriority { get; }

    /// <inheritdoc />
    public override string ToString() => $"{Category}/{Name}";
}
