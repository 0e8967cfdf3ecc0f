using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Pelko;
using Platform.Engine;
using Platform.Engine.App;
using Servers.Cdn;
using static Bench.HotUpdate.BenchSiteFiles;

namespace Bench.HotUpdate;

/// <summary>
/// A hot-update version of 200 files totalling 512 MiB (one of 64 MiB, the packed code of 8 MiB, the rest about
/// 2.2 MiB each) on the local CDN, an app package that points at it, persistent storage, and one engine host that
/// runs the file stage at a chosen frame pace.
/// </summary>
internal sealed class HotUpdateBenchSite : IDisposable
{
    public const int FileCount = 200;
    public const long TotalBytes = 512L << 20;
    public const long CodeBytes = 8L << 20;
    private const string Root = "google/prod/1.0.0/";
    private const string Version = "bench";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hotupdate-bench-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string name, byte[] hashSource)> _files = new();
    private readonly CdnServer _cdn;
    private readonly EngineHost _host;

    public HotUpdateBenchSite()
    {
        CdnRoot = Path.Combine(_folder, "cdn");
        Persistent = Path.Combine(_folder, "persistent");
        string package = Path.Combine(_folder, "package");
        Directory.CreateDirectory(Persistent);
        Reference = Path.Combine(_folder, "reference");
        Directory.CreateDirectory(Reference);

        var random = new Random(20261227);
        var list = new List<object>();
        long rest = TotalBytes - (64L << 20) - CodeBytes;
        for (int i = 0; i < FileCount; i++)
        {
            string name = i == 0 ? "core.bytes" : i == 1 ? "big.bin" : $"file{i:D3}.bin";
            long size = i == 0 ? CodeBytes : i == 1 ? 64L << 20 : rest / (FileCount - 2) + (i == FileCount - 1 ? rest % (FileCount - 2) : 0);
            byte[] content = new byte[size];
            random.NextBytes(content);
            File.WriteAllBytes(Path.Combine(Reference, name), content);
            byte[] onCdn = i == 0 ? Gzip(content) : content;
            Write(Path.Combine(CdnRoot, Root + Version + "/" + name), onCdn);
            list.Add(new { fileName = name, hash = Convert.ToHexStringLower(MD5.HashData(content)) });
            Names.Add(name);
        }
        Write(Path.Combine(CdnRoot, Root + Version + "/updateList.json"), Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { list })));
        Write(Path.Combine(CdnRoot, Root + "ver.config"), Encoding.UTF8.GetBytes(Version));
        Write(Path.Combine(CdnRoot, Root + "debugList.config"), Array.Empty<byte>());

        _cdn = Task.Run(() => CdnServer.StartAsync(new CdnServerOptions { RootDirectory = CdnRoot, RecordRequests = false })).GetAwaiter().GetResult();
        BenchSiteFiles.WritePackageSettings(package, _cdn.DefaultBase, _cdn.RouteBases);
        _host = new EngineHost(new EngineOptions { App = new AppSettings { PackagePath = package, PersistentDataPath = Persistent, DeviceUniqueIdentifier = "bench" } });
        _ = HotUpdateManager.Instance;
        _host.RunFrame();
    }

    public string CdnRoot { get; }
    public string Persistent { get; }
    /// <summary>The stored form of every listed file, in a folder of its own.</summary>
    public string Reference { get; }
    public List<string> Names { get; } = new();

    /// <summary>The URL of a listed file on the route the stage uses.</summary>
    public string Url(string name) => _cdn.RouteBases[0] + Root + Version + "/" + name;

    /// <summary>Fills storage with every file, current.</summary>
    public void StoreAll()
    {
        foreach (string name in Names) File.Copy(Path.Combine(Reference, name), Path.Combine(Persistent, name), overwrite: true);
    }

    /// <summary>Empties storage.</summary>
    public void ClearStorage()
    {
        foreach (string file in Directory.EnumerateFiles(Persistent)) File.Delete(file);
    }

    /// <summary>What one run of the stage cost.</summary>
    public readonly record struct StageRun(Request.Result Result, int Frames, TimeSpan Elapsed, TimeSpan LongestFrame, long PeakWorkingSet);

    /// <summary>
    /// Runs the file stage to its end. With <paramref name="frameRate"/> the loop waits for each frame's slot (a
    /// real-time frame loop); with 0 it runs frames back to back.
    /// </summary>
    public StageRun RunStage(int frameRate)
    {
        InitializeRequest.Reset();
        Request? done = null;
        using var self = Process.GetCurrentProcess();
        long peak = 0;
        int frames = 0;
        TimeSpan longest = TimeSpan.Zero;
        var total = Stopwatch.StartNew();
        InitializeRequest.InitializeAsync(r => done = r);
        while (done == null)
        {
            var frame = Stopwatch.StartNew();
            _host.RunFrame();
            frame.Stop();
            frames++;
            if (frame.Elapsed > longest) longest = frame.Elapsed;
            if ((frames & 7) == 0)
            {
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
            }
            if (frameRate > 0)
            {
                TimeSpan next = TimeSpan.FromSeconds((double)frames / frameRate);
                TimeSpan wait = next - total.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            if (total.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("The file stage did not end.");
        }
        self.Refresh();
        peak = Math.Max(peak, self.WorkingSet64);
        return new StageRun(done.result, frames, total.Elapsed, longest, peak);
    }

    /// <summary>The idle app's working set, after a full collection.</summary>
    public static long IdleWorkingSet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>Runs a tool and waits for it; throws when it fails.</summary>
    public static TimeSpan RunTool(string file, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        watch.Stop();
        if (process.ExitCode != 0) throw new InvalidOperationException(file + " exited with " + process.ExitCode);
        return watch.Elapsed;
    }

    public void Dispose()
    {
        _host.Dispose();
        _cdn.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
