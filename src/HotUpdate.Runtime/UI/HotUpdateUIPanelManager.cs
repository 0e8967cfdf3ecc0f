using System;
using Pelko;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Platform.UI;

/// <summary>
/// The launcher's face during start-up: the launch panel (tip text, progress bar, channel look, customer-service
/// button) and the launcher prompts, which log their text and answer themselves at once.
/// </summary>
public class HotUpdateUIPanelManager : SceneSingleton<HotUpdateUIPanelManager>
{
    /// <summary>The overseas bit of the channel value.</summary>
    public const int OverseaFlag = 16;
    /// <summary>The publisher-channel bit of the channel value.</summary>
    public const int JxFlag = 64;
    /// <summary>The family of the launcher font: a bold face that covers Chinese.</summary>
    public const string HotUpdateFontName = "Noto Sans CJK SC Bold";

    private const string LogPrefix = "[HotUpdate] ";

    private UIPanel? _panel;
    private UIComponent? _root;
    private UIProgressBar? _progressBar;
    private UITextField? _tipText;

    /// <summary>The bound launch panel's root, or null.</summary>
    internal UIComponent? Root => _root;
    /// <summary>The launch panel's progress bar, or null.</summary>
    internal UIProgressBar? ProgressBar => _progressBar;
    /// <summary>The launch panel's tip text, or null.</summary>
    internal UITextField? TipText => _tipText;

    /// <summary>Binds the launch panel once and keeps its object across scene loads; a later call only re-applies the channel look.</summary>
    public void Init(UIPanel panel, int channel)
    {
        Init();
        if (_root != null)
        {
            ApplyChannel(channel);
            return;
        }
        ArgumentNullException.ThrowIfNull(panel);
        _panel = panel;
        panel.Owner.KeepAcrossScenes();
        _root = panel.UI;
        _progressBar = _root.GetChild("loadProgress") as UIProgressBar;
        _tipText = _root.GetChild("_tipText") as UITextField;
        if (_tipText != null) ApplyHotUpdateFont(_tipText);
        ApplyChannel(channel);
        SelectPage("state", 0);
        SelectPage("state_oversea", 0);
        if (_progressBar != null) _progressBar.Value = 0;
    }

    /// <inheritdoc />
    public override void Init() => base.Init();

    private void SelectPage(string controller, int index)
    {
        if (_root?.GetController(controller) is { } c) c.SelectedIndex = index;
    }

    /// <summary>The channel look: "ver" page 2 for overseas publisher builds (with the customer-service button), 1 for other overseas ones, else 0.</summary>
    private void ApplyChannel(int channel)
    {
        if (_root == null) return;
        bool both = (channel & (OverseaFlag | JxFlag)) == (OverseaFlag | JxFlag);
        Controller? ver = _root.GetController("ver");
        if (ver != null) ver.SelectedIndex = both ? 2 : (channel & OverseaFlag) != 0 ? 1 : 0;
        if (!both || _root.GetChild("btn_kefu") is not { } button) return;
        button.SecondaryDisplay.Detach();
        if (ver != null) button.SecondaryDisplay.Attach(ver);
        button.Visible = true;
        button.OnClick.Set(JxOverseaCustomerService.OpenBeforeLogin);
    }

    /// <summary>Sets <paramref name="field"/> to the launcher font and lays its text out again.</summary>
    public static void ApplyHotUpdateFont(UITextField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.TextFormat.Font = HotUpdateFontName;
        field.ApplyFormat();
    }

    /// <summary>Shows <paramref name="tips"/> on the launch panel while it is bound, and logs it in any case.</summary>
    public void ChangeTips(string tips)
    {
        if (_tipText != null) _tipText.Text = tips;
        Log.Info(LogPrefix + tips);
    }

    /// <summary>Destroys the bound launch panel; nothing when none is bound.</summary>
    public void DisposeUI()
    {
        if (_root == null) return;
        if (EngineObject.IsAlive(_panel))
        {
            SceneObject owner = _panel!.Owner;
            owner.SetActive(false);
            SceneObject.DestroyNow(owner);
        }
        _panel = null;
        _root = null;
        _progressBar = null;
        _tipText = null;
    }

    /// <summary>Logs <paramref name="message"/> as an error and runs <paramref name="retry"/> at once.</summary>
    public void ShowErrorDialog(string message, Action retry)
    {
        Log.Error(LogPrefix + message);
        retry?.Invoke();
    }

    /// <summary>Logs <paramref name="message"/> as a warning and runs <paramref name="ok"/> at once.</summary>
    public void ShowUpdateApkDialog(string message, Action ok)
    {
        Log.Warning(LogPrefix + message);
        ok?.Invoke();
    }

    /// <summary>Logs <paramref name="message"/> as a warning and runs <paramref name="no"/> at once; <paramref name="ok"/> never runs.</summary>
    public void ShowNewApkDialog(string message, Action ok, Action no)
    {
        Log.Warning(LogPrefix + message);
        no?.Invoke();
    }

    /// <summary>Forced update: the text is logged and the store page <paramref name="url"/> opens at once.</summary>
    public void ShowStopVersion(string url) =>
        ShowUpdateApkDialog(HotUpdateLanauage.Get("a1") ?? "a1", () => EngineHost.Current.App.OpenUrl(url));

    /// <summary>Optional update: the text is logged and <paramref name="enterGame"/> runs at once; the store page stays closed.</summary>
    public void ShowSkpVersion(string url, Action enterGame) =>
        ShowNewApkDialog(HotUpdateLanauage.Get("a2") ?? "a2", () => EngineHost.Current.App.OpenUrl(url), enterGame);

    /// <summary>Logs the hot-update version folder.</summary>
    public void SetHotUpdateVer(string hotUpdateVer) => Log.Info(LogPrefix + "Version: " + hotUpdateVer);

    /// <summary>Logs the UI index of the selected language.</summary>
    public void SetLanguage(int languageIndex) => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
        LogPrefix + "UI language index: {0}", languageIndex));
}
