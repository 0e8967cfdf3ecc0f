using System;
using Platform.DebugPanel;
using Platform.Engine.Objects;

namespace Pelko;

/// <summary>The CDN diagnostics entry of the debug options panel and the measuring component behind it.</summary>
public static class SRCdnDiagnosticsOptions
{
    /// <summary>The debug panel category.</summary>
    public const string Category = "网络诊断";
    /// <summary>The option's name.</summary>
    public const string OptionName = "CDN 网络检测";

    internal static CdnDiagnostics? host;
    private static CdnDiagnosticsPanel? _overlay;

    /// <summary>The open overlay, or null.</summary>
    internal static CdnDiagnosticsPanel? Overlay => _overlay;

    /// <summary>Forgets the component and the overlay (tests start each host afresh).</summary>
    internal static void ResetState()
    {
        host = null;
        _overlay = null;
    }

    /// <summary>Adds the page for <paramref name="urls"/>; nothing while a registered component exists.</summary>
    public static void Register(string[] urls)
    {
        if (EngineObject.IsAlive(host)) return;
        var obj = SceneObject.Create("CDN 网络诊断");
        obj.KeepAcrossScenes();
        CdnDiagnostics diagnostics = obj.AddComponent<CdnDiagnostics>();
        host = diagnostics;
        diagnostics.Initialize(urls);
        string[] domains = new string[CdnDiagnostics.RouteCount];
        for (int i = 0; i < domains.Length; i++) domains[i] = DisplayName(urls, i);

        DebugOption option = DebugOption.Create(OptionName, Category, () =>
        {
            if (_overlay != null) return;
            DebugPanelService.HideDebugPanel();
            _overlay = new CdnDiagnosticsPanel(diagnostics, domains, () =>
            {
                _overlay?.Dispose();
                _overlay = null;
                DebugPanelService.ShowDebugPanel(DebugPanelTab.Options);
            });
        });
        DebugPanelService.AddOption(option);
        diagnostics.Destroyed += () =>
        {
            _overlay?.Dispose();
            _overlay = null;
            if (ReferenceEquals(host, diagnostics)) host = null;
            DebugPanelService.RemoveOption(option);
        };
    }

    // A URL that does not parse still gets a card: its own text names it, and its samples fail.
    private static string DisplayName(string[]? urls, int i)
    {
        if (urls == null || i >= urls.Length || string.IsNullOrEmpty(urls[i])) return "—";
        return Uri.TryCreate(urls[i], UriKind.Absolute, out Uri? uri) && !string.IsNullOrEmpty(uri.Host) ? uri.Host : urls[i];
    }
}
