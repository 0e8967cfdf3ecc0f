namespace Platform.UI;

/// <summary>
/// Shows an object only on some pages of a controller. Detached (no controller) it always holds. An object has a
/// primary and a secondary condition; it is shown when both hold and its own visible flag is set.
/// </summary>
public sealed class DisplayCondition
{
    private readonly HashSet<int> _pages = new();

    /// <summary>The controller tested, or null.</summary>
    public Controller? Controller { get; private set; }
    /// <summary>Pages on which the object shows.</summary>
    public IReadOnlyCollection<int> Pages => _pages;
    /// <summary>Whether it holds now.</summary>
    public bool Holds => Controller == null || _pages.Contains(Controller.SelectedIndex);

    /// <summary>Tests <paramref name="controller"/> for <paramref name="pages"/> (the pages kept when null).</summary>
    public void Attach(Controller controller, IEnumerable<int>? pages = null)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        if (pages != null)
        {
            _pages.Clear();
            _pages.UnionWith(pages);
        }
    }

    /// <summary>Stops testing any controller; the pages are kept for a later <see cref="Attach"/>.</summary>
    public void Detach() => Controller = null;

    internal void CopyFrom(DisplayCondition other, Func<string, Controller?> resolve)
    {
        _pages.Clear();
        _pages.UnionWith(other._pages);
        Controller = other.Controller == null ? null : resolve(other.Controller.Name);
    }
}
