/*
 * Calls the reset of one launcher component after another, clearing pools, loaded configs, paths,
 * requests and singletons held in static members.
 */
using Pelko;

namespace Launcher.Tests;

/// <summary>Puts the launcher's class-level state back to its start values between tests.</summary>
internal static class LauncherState
{
    /// <summary>
    /// Static values outlive a test within the same process, so class-level state newly added to
    /// the launcher needs its reset in this list as well; otherwise one test's leftovers can decide
    /// the outcome of another.
    /// </summary>
    public static void Reset()
    {
        Scheduler.ResetState();
        ActionRequest.ClearPool();
        SceneSingletonHelper.root = null;
        DefaultConfig.ForgetLoaded();
        PlatConfig.ForgetLoaded();
        EndpointConfig.ForgetLoaded();
        LightPreloadWebRequestHelper.ResetCdn();
        HotUpdateManager.ResetPaths();
        LightPreloadWebRequestHelper.ResetRequests();
        TDAnalyticsLauncher.ResetState();
        NetworkRetryPanel.ResetState();
        HotUpdateLanauage.ResetState();
        LanguageHelper.ResetState();
        Singleton<GameConstConfigManager>.ForgetInstance();
        InitializeRequest.Reset();
        InitializeCodeRequest.Reset();
        InitializeAssetsRequest.Reset();
        HotUpdateManager.PatchedAOTAssemblyList = null;
        LoadOnDemandManager.ResetState();
        Singleton<LoadOnDemandManager>.ForgetInstance();
        HotUpdateCheckVersion.ResetState();
        SRCdnDiagnosticsOptions.ResetState();
        SRServerSwitchOptions.ResetState();
    }
}
