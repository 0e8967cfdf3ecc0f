using Pelko;
using Platform.Engine;
using Platform.Engine.Objects;
using Platform.Engine.Scenes;
using Platform.JavaBridge.AdsSdk;
using Platform.UI;

namespace App;

/// <summary>
/// Puts the launcher in the app: the web-request engine's start-up hooks and the ads SDK before the first scene
/// loads, then a first scene holding the launch panel and the launcher's entry component with that panel set.
/// </summary>
public static class LauncherStartup
{
    /// <summary>Name of the launch panel's object in the first scene.</summary>
    public const string PanelObjectName = "LaunchLoadPanel";
    /// <summary>Name of the entry component's object in the first scene.</summary>
    public const string EntryObjectName = "StaticMain";

    /// <summary>The UI package of the launch panel (and the launcher's other prompts).</summary>
    public const string LaunchUiPackage = NetworkRetryPanel.PackageName;

    /// <summary>Adds the launcher's steps to <paramref name="startup"/>.</summary>
    public static AppStartup AddTo(AppStartup startup)
    {
        startup.RequiredPackageFiles.Add((UIPackage.Folder + "/" + LaunchUiPackage + ".json", "launch UI"));
        startup.BeforeFirstScene.Add((_, _) =>
        {
            LightPreloadWebRequestHelper.ResetRequests();
            LightPreloadWebRequestHelper.ResetCdn();
        });
        // The demo game's rewarded ad talks to the publisher SDK; on the desktop its stand-in answers.
        startup.BeforeFirstScene.Add((_, _) => startup.Resources.Add(AdsSdkStandIn.Install()));
        startup.BuildFirstScene = (scene, host) => BuildFirstScene(scene, host);
        return startup;
    }

    private static void BuildFirstScene(Scene scene, EngineHost host)
    {
        var panelObject = SceneObject.Create(PanelObjectName);
        var panel = panelObject.AddComponent<UIPanel>();
        panel.PackageName = LaunchUiPackage;
        panel.ComponentName = "LaunchPanel";
        var entry = SceneObject.Create(EntryObjectName).AddComponent<StaticMain>();
        entry.launchLoadPanel = panel;
    }
}
