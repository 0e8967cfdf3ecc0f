namespace Platform.DebugPanel;

/// <summary>The tabs of the debug panel.</summary>
public enum DebugPanelTab
{
    /// <summary>The registered options, by category.</summary>
    Options,
    /// <summary>The latest lines of the engine log.</summary>
    Log,
}
