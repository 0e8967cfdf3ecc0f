using System;
using System.IO;
using System.Text.Json;
using Pelko;
using Platform.Engine;
using Platform.Engine.Objects;
using Platform.Engine.Package;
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
        // The other two settings assets have defaults the launcher starts with; without this one it cannot start.
        startup.RequiredPackageFiles.Add((SettingsAssets.Folder + "/" + nameof(GameConstConfig) + ".json", $"settings asset \"{nameof(GameConstConfig)}\""));
        startup.PackageChecks.Add(MissingMetadataImage);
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

    // The code stage reads the metadata image of every listed module from the package; the CDN has none. Only a
    // package whose build runs the hot-update stages needs them.
    private static string? MissingMetadataImage(string packagePath)
    {
        string settings = PackageFiles.FullPath(packagePath, SettingsAssets.Folder + "/" + nameof(GameConstConfig) + ".json");
        GameConstConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<GameConstConfig>(File.ReadAllText(settings), SettingsAssets.JsonOptions);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return $"The app package's settings asset \"{settings}\" cannot be read: {e.Message}";
        }
        if (config is not { isHotUpdate: true }) return null;
        foreach (string module in AOTGenericReferences.PatchedAOTAssemblyList)
        {
            string image = InitializeCodeRequest.GetAotFilePath(module);
            if (!File.Exists(PackageFiles.FullPath(packagePath, image)))
                return $"The app package \"{packagePath}\" has no metadata image of {Path.GetFileNameWithoutExtension(module)} (\"{image}\"), which the code stage of a hot-update build reads.";
        }
        return null;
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
