using System;
using System.Collections.Generic;
using System.Text.Json;
using Platform.Assets;
using Platform.Engine.Logging;
using Platform.Tasks;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// The asset catalogue stage: hands the shipped bundle list to the hot-update manager (which installs the id
/// transform and the CDN rewrite) and initialises the asset system from the stored settings and catalogue.
/// </summary>
public class InitializeAssetsRequest : StageRequest
{
    private static InitializeAssetsRequest? _request;

    /// <summary>The shared catalogue stage request: started on the first call, redelivered once it has finished.</summary>
    public static InitializeAssetsRequest InitializeAsync(Action<Request>? completed) =>
        StageRequests.InitializeAsync(ref _request, () => new InitializeAssetsRequest(), completed);

    /// <summary>Forgets the shared request; the next <see cref="InitializeAsync"/> starts a new one.</summary>
    public static new void Reset() => _request = null;

    private protected override string LogName => nameof(InitializeAssetsRequest);

    private protected override Tasks.Task RunBodyAsync() => RuntimeInitializeAsync();

    /// <summary>The stage body; it ends the request itself.</summary>
    public async Tasks.Task RuntimeInitializeAsync()
    {
        (string? text, string? readError) = await LightPreloadWebRequestHelper.ReadLocalBundleListAsync();
        if (!string.IsNullOrEmpty(readError))
        {
            SetResult(Result.Failed, readError);
            return;
        }
        progress = 0;
        string[] names = JsonSerializer.Deserialize<string[]>(text ?? "")
            ?? throw new JsonException("bundleList.json: the bundle list is empty.");
        Log.Info("获取到本地数据");
        HotUpdateManager.Instance.LoadLocalBundle(new HashSet<string>(names, StringComparer.Ordinal));

        AssetHandle<ResourceLocator> initialisation = AssetSystem.Initialize();
        await FrameTasks.WaitUntil(() => initialisation.IsDone);
        bool succeeded = initialisation.Status == AssetStatus.Succeeded;
        string? failure = initialisation.OperationException?.Message;
        AssetSystem.ReleaseAssetHandle(initialisation);
        Log.Info("资源系统初始化完成");
        // Entering the game without a catalogue would fail at the first asset; failing here lets the launcher retry.
        if (!succeeded)
        {
            SetResult(Result.Failed, "资源系统初始化失败: " + failure);
            return;
        }
        SetResult(Result.Success, null);
    }
}
