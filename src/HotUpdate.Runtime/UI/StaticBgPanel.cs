using Platform.Engine;
using Platform.Engine.Objects;
using Platform.UI;

/// <summary>The persistent background panel with the player's UID and the app and hot-update versions.</summary>
public class StaticBgPanel : Behaviour
{
    /// <summary>The panel that shows the background component (set when the scene is built).</summary>
    public UIPanel? Panel;

    private UIComponent? Com;
    private Controller? Language;
    private UITextField? UID;
    private UITextField? Ver;
    private UITextField? Hot;

    /// <summary>The instance; stays set for the life of the process.</summary>
    public static StaticBgPanel? I;

    /// <inheritdoc />
    protected override void OnStart()
    {
        I = this;
        Owner.KeepAcrossScenes();
        if (Panel == null) return;
        Com = Panel.UI;
        Language = Com.GetController("Language");
        UID = Com.GetChild("UID") as UITextField;
        Ver = Com.GetChild("Version") as UITextField;
        Hot = Com.GetChild("Hot") as UITextField;
        if (Language != null) Language.SelectedIndex = 0;
        UID?.SetVar("uid", PrefsStore.GetString("PlayerUID", "")).FlushVars();
        Ver?.SetVar("version", EngineHost.Current.App.Version).FlushVars();
        Hot?.SetVar("version", "").FlushVars();
    }

    /// <summary>Selects page <paramref name="index"/> of the "Language" controller.</summary>
    public void SetLanguage(int index)
    {
        if (Language != null) Language.SelectedIndex = index;
    }

    /// <summary>Shows the app version and the hot-update version (empty for null).</summary>
    public void SetHotUpdateVer(string? hotUpdateVer)
    {
        Ver?.SetVar("version", EngineHost.Current.App.Version).FlushVars();
        Hot?.SetVar("version", hotUpdateVer ?? "").FlushVars();
    }
}
