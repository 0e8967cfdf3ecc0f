using System.Runtime.CompilerServices;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.UI;

namespace Platform.DebugPanel;

/// <summary>
/// The in-game debug options panel of the current host: options registered by name in categories, shown on the
/// options tab above everything else (through the UI toolkit), opened and closed with <see cref="OpenKey"/> once
/// initialised. Its state belongs to the host, so a new host starts with an empty panel.
/// </summary>
public static class DebugPanelService
{
    private static readonly ConditionalWeakTable<EngineHost, DebugPanelState> s_states = new();

    private static DebugPanelState State => s_states.GetValue(EngineHost.Current, h => new DebugPanelState(h));

    /// <summary>Whether <see cref="Init"/> ran on this host.</summary>
    public static bool IsInitialized => State.Initialized;

    /// <summary>Whether the panel shows.</summary>
    public static bool IsVisible => State.View != null;

    /// <summary>The tab shown (meaningful while visible).</summary>
    public static DebugPanelTab ActiveTab => State.Tab;

    /// <summary>The key that opens and closes the panel once initialised.</summary>
    public static Key OpenKey
    {
        get => State.OpenKey;
        set => State.OpenKey = value;
    }

    /// <summary>The options in display order: categories by name (ordinal), options by priority then addition.</summary>
    public static IReadOnlyList<DebugOption> Options => State.Ordered();

    /// <summary>The UI component of the open panel, or null.</summary>
    public static UIComponent? View => State.View?.Root;

    /// <summary>Raised after the panel was shown or hidden (true when shown).</summary>
    public static event Action<bool>? VisibilityChanged
    {
        add => State.VisibilityChanged += value;
        remove => State.VisibilityChanged -= value;
    }

    /// <summary>Initialises the panel: from now on <see cref="OpenKey"/> toggles it. Further calls do nothing.</summary>
    public static void Init()
    {
        var s = State;
        if (s.Initialized) return;
        s.Initialized = true;
        s.Host.AddLoopItem(FrameTiming.Update, new KeyWatch(s));
    }

    /// <summary>Adds an option (an option already added is not added twice); an open panel shows it at once.</summary>
    public static void AddOption(DebugOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        var s = State;
        if (s.Added.Contains(option)) return;
        s.Added.Add(option);
        s.Refresh();
    }

    /// <summary>Removes an option; nothing happens when it is not registered.</summary>
    public static void RemoveOption(DebugOption option)
    {
        var s = State;
        if (s.Added.Remove(option)) s.Refresh();
    }

    /// <summary>Removes every option.</summary>
    public static void ClearOptions()
    {
        State.Added.Clear();
        State.Refresh();
    }

    /// <summary>Shows the panel on <paramref name="tab"/>.</summary>
    public static void ShowDebugPanel(DebugPanelTab tab = DebugPanelTab.Options) => State.Show(tab);

    /// <summary>Hides the panel.</summary>
    public static void HideDebugPanel() => State.Hide();

    private sealed class KeyWatch : IFrameLoopItem
    {
        private readonly WeakReference<DebugPanelState> _state;
        public KeyWatch(DebugPanelState state) => _state = new WeakReference<DebugPanelState>(state);

        public bool Step()
        {
            if (!_state.TryGetTarget(out var s)) return false;
            if (s.Host.Input.KeysPressed.Contains(s.OpenKey))
            {
                if (s.View != null) s.Hide();
                else s.Show(DebugPanelTab.Options);
            }
            return true;
        }
    }
}
