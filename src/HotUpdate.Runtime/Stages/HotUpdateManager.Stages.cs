using System;

namespace Pelko;

// Access to the three shared stage requests.
public partial class HotUpdateManager
{
    /// <summary>
    /// Main-thread time the file stage takes per frame at most while it walks the update list (comparing hashes,
    /// seeding, downloading one file after another); a longer list takes more frames instead.
    /// </summary>
    public static TimeSpan FileStageFrameBudget { get; set; } = TimeSpan.FromMilliseconds(8);

    /// <summary>The shared file update stage request.</summary>
    public InitializeRequest InitializeAsync(Action<Request>? completed) => InitializeRequest.InitializeAsync(completed);

    /// <summary>The shared code loading stage request.</summary>
    public InitializeCodeRequest InitializeCodeRequestAsync(Action<Request>? completed) => InitializeCodeRequest.InitializeAsync(completed);

    /// <summary>The shared asset catalogue stage request.</summary>
    public InitializeAssetsRequest InitializeAssetsRequestAsync(Action<Request>? completed) => InitializeAssetsRequest.InitializeAsync(completed);

    /// <summary>Forgets all three shared stage requests; the next calls start fresh ones.</summary>
    public void InitializeReset()
    {
        InitializeRequest.Reset();
        InitializeCodeRequest.Reset();
        InitializeAssetsRequest.Reset();
    }
}
