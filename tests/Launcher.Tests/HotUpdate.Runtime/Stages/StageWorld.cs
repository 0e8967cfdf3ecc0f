using System.Diagnostics;
using System.Threading;
using Launcher.Tests.Servers;
using Pelko;
using Platform.Engine.App;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>
/// One app on a manual clock: its own copy of the packed app package, its own persistent storage (which may
/// outlive it, for a second start), the settings pointing at the local CDN, and the hot-update manager.
/// </summary>
public sealed class StageWorld : IDisposable
{
    public const string DeviceId = "stage-test-device";

    public StageWorld(PackedCdnFixture packed, string? persistent = null, string? package = null, string? appVersion = null)
    {
        Packed = packed;
        OwnFolder = Path.Combine(Path.GetTempPath(), "launcher-stage-" + Guid.NewGuid().ToString("N"));
        Package = package ?? CopyPackage(packed.Package, Path.Combine(OwnFolder, "package"));
        Persistent = persistent ?? Path.Combine(OwnFolder, "persistent");
        Directory.CreateDirectory(Persistent);
        Engine = new EngineFixture(new AppSettings { PackagePath = Package, PersistentDataPath = Persistent, DeviceUniqueIdentifier = DeviceId, AppVersion = appVersion ?? new AppSettings().AppVersion });
        Engine.WriteEndpoints(packed.Cdn.DefaultBase, packed.Cdn.RouteBases);
        Manager = HotUpdateManager.Instance;
    }

    public PackedCdnFixture Packed { get; }
    public EngineFixture Engine { get; }
    public HotUpdateManager Manager { get; }
    public string OwnFolder { get; }
    public string Package { get; }
    public string Persistent { get; }

    /// <summary>The stored copy of <paramref name="name"/>.</summary>
    public string Stored(string name) => Path.Combine(Persistent, name);

    /// <summary>The files in persistent storage (top level), sorted.</summary>
    public string[] StoredNames() => Directory.EnumerateFiles(Persistent).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public static string CopyPackage(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>Runs frames (the clock moving a frame each) until <paramref name="done"/> holds, bounded in frames and real time.</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 3000)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && !done() && watch.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            SpinWait.SpinUntil(() => Engine.Host.Context.Pending > 0 || done(), TimeSpan.FromMilliseconds(20));
            Engine.Step();
        }
        Assert.True(done(), "The awaited work did not finish.");
    }

    /// <summary>Runs a stage request until its completion was delivered.</summary>
    public T Finish<T>(Func<Action<Request>, T> start) where T : Request
    {
        Request? delivered = null;
        T request = start(r => delivered = r);
        RunUntil(() => delivered != null);
        return request;
    }

    public InitializeRequest RunFileStage() => Finish(InitializeRequest.InitializeAsync);

    public IReadOnlyList<string> Log(Platform.Engine.Logging.LogLevel? level = null) => Engine.Host.Log.Messages(level);

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(OwnFolder, recursive: true); } catch (IOException) { }
    }
}
