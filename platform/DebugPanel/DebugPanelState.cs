/*
 * Keeps at most one view for a host, and a non-null View means the panel is showing. Show replaces
 * the view, Hide disposes and clears it, and Refresh rebuilds an open one; the view's buttons call
 * back into Show, Hide and Run.
 */
using Platform.Engine;
using Platform.Engine.Input;

namespace Platform.DebugPanel;

/// <summary>The debug panel's state on one host.</summary>
internal sealed class DebugPanelState
{
    public DebugPanelState(EngineHost host) => Host = host;

    public EngineHost Host { get; }
    public bool Initialized { get; set; }
    public Key OpenKey { get; set; } = Key.F12;
    public List<DebugOption> Added { get; } = new();
    public DebugPanelView? View { get; private set; }
    public DebugPanelTab Tab { get; private set; }
    public event Action<bool>? VisibilityChanged;

    public IReadOnlyList<DebugOption> Ordered() => Added
        .Select((o, i) => (o, i))
        .OrderBy(x => x.o.Category, StringComparer.Ordinal)
        .ThenBy(x => x.o.SortPriority)
        .ThenBy(x => x.i)
        .Select(x => x.o)
        .ToArray();

    /// <summary>
    /// Builds a new view even when one is open, but raises VisibilityChanged only when going from
    /// hidden to shown, so tab switches and refreshes stay silent.
    /// </summary>
    public void Show(DebugPanelTab tab)
    {
        Tab = tab;
        bool wasVisible = View != null;
        View?.Dispose();
        View = new DebugPanelView(this, tab);
        if (!wasVisible) VisibilityChanged?.Invoke(true);
    }

    public void Hide()
    {
        if (View == null) return;
        View.Dispose();
        View = null;
        VisibilityChanged?.Invoke(false);
    }

    public void Refresh()
    {
        if (View != null) Show(Tab);
    }

    /// <summary>
    /// Logs an exception from the action instead of letting it reach the button's click handler.
    /// </summary>
    public void Run(DebugOption option)
    {
        try { option.Action(); }
        catch (Exception e) { Host.Log.Error($"Debug option \"{option}\" failed: {e}"); }
    }
}
