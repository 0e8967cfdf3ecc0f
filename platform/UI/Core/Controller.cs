namespace Platform.UI;

/// <summary>
/// A controller of a component: named pages, one selected. Objects whose display condition names it are shown
/// only on the listed pages; selecting a page updates them at once.
/// </summary>
public sealed class Controller
{
    private readonly List<string> _pages;
    private int _selected;

    /// <summary>Creates a controller with page names (at least one).</summary>
    public Controller(string name, IEnumerable<string> pages, int selected = 0)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _pages = pages.ToList();
        if (_pages.Count == 0) throw new ArgumentException($"Controller \"{name}\" needs at least one page.", nameof(pages));
        _selected = Math.Clamp(selected, 0, _pages.Count - 1);
    }

    /// <summary>The controller's name.</summary>
    public string Name { get; }
    /// <summary>The component that owns it.</summary>
    public UIComponent? Owner { get; internal set; }
    /// <summary>Page names in order.</summary>
    public IReadOnlyList<string> Pages => _pages;
    /// <summary>Number of pages.</summary>
    public int PageCount => _pages.Count;
    /// <summary>Raised after the selection changed.</summary>
    public event Action<Controller>? Changed;

    /// <summary>The selected page's index; setting an index out of range throws.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value < 0 || value >= _pages.Count)
                throw new ArgumentOutOfRangeException(nameof(value), $"Controller \"{Name}\" has {_pages.Count} pages; {value} is none of them.");
            if (value == _selected) return;
            _selected = value;
            Changed?.Invoke(this);
        }
    }

    /// <summary>The selected page's name; setting an unknown name throws.</summary>
    public string SelectedPage
    {
        get => _pages[_selected];
        set
        {
            int i = _pages.IndexOf(value);
            if (i < 0) throw new ArgumentException($"Controller \"{Name}\" has no page \"{value}\".", nameof(value));
            SelectedIndex = i;
        }
    }

    internal Controller Clone() => new(Name, _pages, _selected);
}
