using System;
using System.Collections.Generic;
using System.Globalization;
using Platform.Assets;
using Platform.DebugPanel;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Platform.Engine.Scenes;
using Platform.Tasks;
using Platform.UI;
using SystemTask = System.Threading.Tasks.Task;

namespace Pelko;

/// <summary>
/// The component of the app's first scene. At creation it sets the logging switch and starts analytics; before its
/// first frame it drives the launcher road: the launch panel, the CDN probe, the preloads, the version check, the
/// three hot-update stages (retried after any failure), the version gate, the debug tools of debug builds and the
/// load of the game's "MainScene".
/// </summary>
public class StaticMain : Behaviour
{
    private const string LogicEntrySceneAddress = "MainScene";

    // Set by whoever builds the first scene; the launcher only reads it.
    internal UIPanel? launchLoadPanel;

    /// <summary>Not read by the launcher.</summary>
    public SystemLanguage defaultLang = SystemLanguage.English;

    /// <summary>The version gate's state.</summary>
    public GameProgress gameProgress = GameProgress.NeedVersionCheck;

    /// <summary>The version gate's state.</summary>
    public enum GameProgress { NeedVersionCheck = 0, ForbidRunGame = 1, CanRunGame = 2 }

    private HotUpdateUIPanelManager? _panelManager;

    /// <summary>Whether the reported app version is one of the two special versions.</summary>
    internal static bool IsSpecialVersion()
    {
        string version = EngineHost.Current.App.Version;
        return string.Equals(version, "1.0.0", StringComparison.Ordinal) || string.Equals(version, "1.1.10001", StringComparison.Ordinal);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Log.Enabled = GameConstConfigManager.ShowLog || IsSpecialVersion();
        TDAnalyticsLauncher.Init();
    }

    /// <inheritdoc />
    protected override void OnStart() => FrameTasks.Run(StartAsync);

    private HotUpdateUIPanelManager PanelManager => _panelManager ??= HotUpdateUIPanelManager.Instance;

    private static string Text(string key) => HotUpdateLanauage.Get(key) ?? key;

    private async SystemTask StartAsync()
    {
        HotUpdateUIPanelManager panel = PanelManager;
        LaunchLoadUIBridge.Set(launchLoadPanel, panel.DisposeUI);
        panel.Init(launchLoadPanel!, (int)(PlatConfig.I?.channel ?? 0));
        Log.Info("[HotUpdate] 获取到的系统语言: " + EngineHost.Current.App.SystemLanguage);
        HotUpdateLanauage.LoadLanguage();
        await LightPreloadWebRequestHelper.ProbeStartupCdnsAsync();

        bool special = IsSpecialVersion();
        LightPreloadWebRequestHelper.PreloadLaunchFiles(!special);
        if (!PrefsStore.HasKey(DefaultConfig.DebugServerOverrideKey))
        {
            LightPreloadWebRequestHelper.SetLoginServer(DefaultConfig.I?.serverType ?? ServerType.Test);
            LightPreloadWebRequestHelper.PreloadLoginFiles();
        }
        panel.ChangeTips(Text("a3"));

        if (special) HotUpdateCheckVersion.VersionCheck = HotUpdateCheckVersion.VersionCheckType.Run;
        else FrameTasks.Run(HotUpdateCheckVersion.InitAppVersionConfig);
        panel.ChangeTips(Text("a4"));

        var patched = new HashSet<string>(AOTGenericReferences.PatchedAOTAssemblyList, StringComparer.Ordinal);
        foreach (string name in HotUpdateConstConfig.FixAot) patched.Add(name);
        HotUpdateManager.PatchedAOTAssemblyList = patched;

        await RunHotUpdate();
    }

    private async SystemTask RunHotUpdate()
    {
        if (GameConstConfigManager.IsHotUpdate)
        {
            if (!await InitializeUpdateFiles()) return;
            PanelManager.SetHotUpdateVer(HotUpdateManager.Instance.HotUpdateVer ?? "");
            PanelManager.ChangeTips(Text("a5"));
            if (!await InitializeHotUpdateCode()) return;
            PanelManager.ChangeTips(Text("a6"));
            if (!await InitializeAssets()) return;
        }
        PanelManager.ChangeTips(Text("a7"));
        await EnterLogicScene();
    }

    private System.Threading.Tasks.Task<bool> InitializeUpdateFiles() =>
        RunStage(HotUpdateManager.Instance.InitializeAsync(null), InitializeRequest.Reset, failedDownloadOf: r => r.error);

    private System.Threading.Tasks.Task<bool> InitializeHotUpdateCode() =>
        RunStage(HotUpdateManager.Instance.InitializeCodeRequestAsync(null), InitializeCodeRequest.Reset, failedDownloadOf: _ => null);

    private System.Threading.Tasks.Task<bool> InitializeAssets() =>
        RunStage(HotUpdateManager.Instance.InitializeAssetsRequestAsync(null), ResetAfterCatalogueFailure, failedDownloadOf: _ => null);

    // The catalogue that failed is the stored copy the file stage brought: kept, the file stage's finished request
    // would hand it over again on every retry, and a catalogue fixed on the CDN could never arrive in this process.
    // So the file stage runs again too, reading the version marker and the update list anew.
    private static void ResetAfterCatalogueFailure()
    {
        InitializeAssetsRequest.Reset();
        InitializeRequest.Reset();
    }

    private async System.Threading.Tasks.Task<bool> RunStage(Request request, Action reset, Func<Request, string?> failedDownloadOf)
    {
        await request.WaitComplete();
        if (request.result == Request.Result.Success)
        {
            _storageBackoff = null;
            return true;
        }
        reset();
        if (request is StageRequest { FailedOnStorage: true }) RetryAfterStorageFailure(request.error);
        else
        {
            _storageBackoff = null;
            RetryAfterFailure(failedDownloadOf(request));
        }
        return false;
    }

    private void RetryAfterFailure(string? failedDownload) =>
        PanelManager.ShowErrorDialog(Text("a8"), () => Retry(failedDownload));

    private void Retry(string? failedDownload) => FrameTasks.Run(() => RetryAsync(failedDownload));

    // The waits of storage failures in a row; none while the stages go well or fail for another reason.
    private RetryBackoff? _storageBackoff;

    // A disk that is full or read-only is not mended by another CDN route, and telling the CDN report about it would
    // blame the network: the stages run again after a wait that grows while the fault lasts, so freeing space is
    // noticed soon and a lasting fault is not hammered.
    private void RetryAfterStorageFailure(string? storageError)
    {
        TimeSpan wait = (_storageBackoff ??= new RetryBackoff()).Next();
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[HotUpdate] Storage failed: {0}; trying again in {1:0} s",
            storageError, wait.TotalSeconds));
        PanelManager.ShowErrorDialog(Text("a8"), () => FrameTasks.Run(() => RetryAfterWaitAsync(wait)));
    }

    private async SystemTask RetryAfterWaitAsync(TimeSpan wait)
    {
        await FrameTasks.Delay(wait);
        await RunHotUpdate();
    }

    private async SystemTask RetryAsync(string? failedDownload)
    {
        await FrameTasks.Delay(TimeSpan.FromSeconds(1));
        try
        {
            await LightPreloadWebRequestHelper.ProbeStartupCdnsAsync(failedDownload == null ? null : new List<string> { failedDownload });
        }
        catch (Exception e)
        {
            // The stages must run again whatever the probe did: a chain that ended here would leave the launcher
            // on its panel for good. The route stays as it was. A fault that lasts has its trace written once.
            if (!ExceptionLog.WriteOnce(e)) Log.Error("[HotUpdate] CDN re-probe failed: " + e.Message);
        }
        await RunHotUpdate();
    }

    private async SystemTask EnterLogicScene()
    {
        while (HotUpdateCheckVersion.VersionCheck == HotUpdateCheckVersion.VersionCheckType.None) await FrameTasks.Delay(10);
        HandleVersionCheck(HotUpdateCheckVersion.VersionCheck);
        while (gameProgress != GameProgress.CanRunGame) await FrameTasks.Delay(10);

        DefaultConfig? config = DefaultConfig.I;
        if (GameConstConfigManager.IsDev || IsSpecialVersion() || HotUpdateManager.Instance.DebugUpdate)
        {
            Log.Enabled = true;
            if (config != null)
            {
                config.enableLog = true;
                config.enableWarning = true;
                config.DebugMode = true;
            }
            DebugPanelService.Init();
            SRCdnDiagnosticsOptions.Register(LightPreloadWebRequestHelper.GetCdnDiagnosticUrls());
            SRServerSwitchOptions.Register();
        }
        else if (config != null)
        {
            config.DebugMode = false;
        }
        FrameTasks.Run(LoadLogicSceneAsync);
    }

    // The game's first scene lies in a remote bundle: a load that failed (a damaged download, a server error) is
    // tried again, waiting longer each time, so the game starts once the CDN serves the right bytes; until then the
    // player reads on the launch panel that it is being retried. The handle of a scene that loaded is not kept.
    private async SystemTask LoadLogicSceneAsync()
    {
        var backoff = new RetryBackoff();
        while (true)
        {
            AssetHandle<SceneInstance> load = AssetSystem.LoadScene(LogicEntrySceneAddress, SceneLoadMode.Single, activateOnLoad: true, priority: 100);
            await FrameTasks.WaitUntil(() => load.IsDone);
            if (load.Status == AssetStatus.Succeeded) return;
            // A failed load holds no bundle; its handle is given back so nothing of it stays. The asset system has
            // logged why it failed.
            AssetSystem.ReleaseAssetHandle(load);
            TimeSpan wait = backoff.Next();
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[HotUpdate] {0} did not load; trying again in {1:0} s",
                LogicEntrySceneAddress, wait.TotalSeconds));
            PanelManager.ChangeTips(Text("a8"));
            await FrameTasks.Delay(wait);
            PanelManager.ChangeTips(Text("a7"));
        }
    }

    private void HandleVersionCheck(HotUpdateCheckVersion.VersionCheckType versionCheckType)
    {
        if (versionCheckType == HotUpdateCheckVersion.VersionCheckType.None || gameProgress != GameProgress.NeedVersionCheck) return;
        gameProgress = GameProgress.ForbidRunGame;
        switch (versionCheckType)
        {
            case HotUpdateCheckVersion.VersionCheckType.SkpVersion:
                PanelManager.ShowSkpVersion(HotUpdateCheckVersion.appVersionItemUrl ?? "", () => gameProgress = GameProgress.CanRunGame);
                break;
            case HotUpdateCheckVersion.VersionCheckType.StopVersion:
                PanelManager.ShowStopVersion(HotUpdateCheckVersion.appVersionItemUrl ?? "");
                break;
            case HotUpdateCheckVersion.VersionCheckType.Run:
                gameProgress = GameProgress.CanRunGame;
                break;
        }
    }
}
