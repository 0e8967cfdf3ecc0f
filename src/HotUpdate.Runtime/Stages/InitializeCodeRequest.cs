using System;
using System.Collections.Generic;
using System.IO;
using Platform.CodeLoader;
using Platform.Engine.Logging;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// The code loading stage: adds the supplementary metadata of the listed ahead-of-time modules, then loads every
/// code module of the stored "core.bytes".
/// </summary>
public class InitializeCodeRequest : StageRequest
{
    private static InitializeCodeRequest? _request;

    /// <summary>The shared code stage request: started on the first call, redelivered once it has finished.</summary>
    public static InitializeCodeRequest InitializeAsync(Action<Request>? completed) =>
        StageRequests.InitializeAsync(ref _request, () => new InitializeCodeRequest(), completed);

    /// <summary>Forgets the shared request; the next <see cref="InitializeAsync"/> starts a new one.</summary>
    public static new void Reset() => _request = null;

    private protected override string LogName => nameof(InitializeCodeRequest);

    private protected override Tasks.Task RunBodyAsync() => RuntimeInitializeAsync();

    /// <summary>The stage body; it ends the request itself.</summary>
    public async Tasks.Task RuntimeInitializeAsync()
    {
        var reads = new List<(string name, Tasks.Task<(byte[]? data, string? error)> read)>();
        foreach (string name in HotUpdateManager.PatchedAOTAssemblyList ?? Array.Empty<string>())
            reads.Add((name, LightPreloadWebRequestHelper.ReadLocalBytesAsync(GetAotFilePath(name))));

        foreach (var (name, read) in reads)
        {
            Log.Info("加载aot dll " + name);
            (byte[]? image, string? readError) = await read;
            if (!string.IsNullOrEmpty(readError))
            {
                SetResult(Result.Failed, readError);
                return;
            }
            MetadataResult code = ModuleLoader.AddSupplementaryMetadata(image, MetadataMode.SuperSet);
            if (code is MetadataResult.Ok or MetadataResult.AlreadyAdded) continue;
            SetResult(Result.Failed, MetadataErrorText(name, code));
            return;
        }

        LoadHotCodeAssemblies();
        if (result == Result.Failed) return;
        SetResult(Result.Success, null);
    }

    /// <summary>The error of a metadata image the loader refused: operation, module and result code.</summary>
    internal static string MetadataErrorText(string name, MetadataResult code) =>
        ModuleLoader.MetadataOperationName + ":" + name + ". ret:" + code;

    /// <summary>
    /// "hotcode/" + the module's file name without a ".dll" extension + ".bytes". Only ".dll" is taken off: module
    /// names are dotted ("HotUpdate.Runtime"), and their last part is not an extension.
    /// </summary>
    internal static string GetAotFilePath(string assemblyName)
    {
        string name = Path.GetFileName(assemblyName);
        if (name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        return HotUpdateConfig.HotCodeStreamDirName + "/" + name + ".bytes";
    }

    private void LoadHotCodeAssemblies()
    {
        MergeFileData? merged;
        using (FileStream stream = File.OpenRead(HotUpdateManager.GetDownloadDataPath(HotUpdateConfig.HotUpdateStreamHotCodeFile)))
            merged = MergeFileDataReader.Read(stream);
        if (merged == null)
        {
            SetResult(Result.Failed, "mergeFileData is null");
            return;
        }
        if (merged.data == null) throw new InvalidDataException("core.bytes: the module map is missing.");
        // Set before the first module: one that loaded stays loaded even when a later one fails.
        if (merged.data.Count > 0) HotUpdateManager.Instance.CodeLoaded = true;
        foreach (KeyValuePair<string, byte[]> module in merged.data)
        {
            Log.Info("加载dll " + module.Key);
            ModuleLoader.LoadModule(module.Value);
        }
    }
}
