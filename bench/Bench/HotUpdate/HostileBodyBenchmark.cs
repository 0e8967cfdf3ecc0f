using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pelko;
using Platform.Assets;
using Platform.Web;
using Servers.Cdn;

namespace Bench.HotUpdate;

/// <summary>
/// A hostile CDN answering one kind of download with 1 GiB made up on the fly, announced with its length or sent
/// chunked without one, while the app runs the stage that fetches it (the file stage, the version check, the
/// asset system's bundle download); a sound packed code just under its archive limit, sent either way, which the
/// file stage stores; and three attempts at one just past it before the real file comes. Each case runs in a process of its own; the kernel's peak of resident memory is printed
/// beside the budget: the idle app plus 64 MiB plus the limit that applies to what is held in memory.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class HostileBodyBenchmark
{
    private const long Hostile = 1L << 30;
    private const string NearLimit = "core.bytes near its limit";
    private const string PastLimit = "core.bytes past its limit, 3 attempts";
    // Its archive is a few bytes larger: a little under the archive limit.
    private static readonly long NearLimitCodeBytes = DownloadLimits.Default.CodeArchiveBytes - (1L << 20);
    // A little past the archive limit, as a real archive that grew too large would be.
    private static readonly long PastLimitBytes = DownloadLimits.Default.CodeArchiveBytes + (12L << 20);

    private HostileBodySite _site = null!;
    private long _idle;
    private long _peak;
    private string _outcome = "";

    /// <summary>What the CDN sends 1 GiB of instead; or the packed code near its limit, on either side of it.</summary>
    [Params("ver.config", "debugList.config", "updateList.json", "appversion.json", "core.bytes", "core.bytes gzip bomb",
        "main.bundle", "main.bundle without a listed size", NearLimit, PastLimit)]
    public string Kind { get; set; } = "";

    /// <summary>Whether the hostile body announces its length (else it is chunked).</summary>
    [Params(true, false)]
    public bool Announced { get; set; }

    /// <summary>Builds the site, runs the case once against the real (small) files and takes the idle figure.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _site = new HostileBodySite();
        Run();
        _idle = HostileBodySite.SettledResidentBytes();
        // Only now: a run of the large code before the idle figure would leave its memory counted as idle.
        if (Kind == NearLimit) _site.ReplaceCode(NearLimitCodeBytes);
    }

    /// <summary>Points the CDN's hostile answer at the kind's path and starts a new peak.</summary>
    [IterationSetup]
    public void Arm()
    {
        string root = HostileBodySite.Root;
        (string path, CdnFault? fault) = Kind switch
        {
            "ver.config" => (root + "ver.config", Once()),
            "debugList.config" => (root + "debugList.config", Once()),
            "updateList.json" => (root + HostileBodySite.Version + "/updateList.json", Once()),
            "appversion.json" => (HostileBodySite.AppVersionTable, Once()),
            "core.bytes" => (root + HostileBodySite.Version + "/core.bytes", Once()),
            // A few KiB of gzip that would inflate to 1 GiB: the unpack stops at its limit and the stage fails.
            "core.bytes gzip bomb" => (root + HostileBodySite.Version + "/core.bytes", CdnFault.WrongBody(HostileBodySite.GzipBomb(Hostile))),
            "main.bundle" => ("addressable/" + HostileBodySite.ListedBundle, CdnFault.Oversized(Hostile, Announced)),
            // Not hostile: the real file, with its length or chunked.
            NearLimit => (root + HostileBodySite.Version + "/core.bytes", Announced ? null : CdnFault.WithoutLength()),
            // Each failed attempt is retried: what one held must not pile up on the next one's.
            PastLimit => (root + HostileBodySite.Version + "/core.bytes", CdnFault.Oversized(PastLimitBytes, Announced).Times(3)),
            _ => ("addressable/" + HostileBodySite.UnlistedBundle, CdnFault.Oversized(Hostile, Announced)),
        };
        _site.Serve(path, fault);
        HostileBodySite.SettledResidentBytes();
        HostileBodySite.ResetPeak();
    }

    // The first attempt gets the hostile body; the retries the stage makes get the real file.
    private CdnFault Once() => CdnFault.Oversized(Hostile, Announced).Times(1);

    /// <summary>The stage that fetches the kind, to its end.</summary>
    [Benchmark]
    public void Run()
    {
        _outcome = Kind switch
        {
            "appversion.json" => _site.ReadVersionTable() is { } error ? "failed: " + error : "read",
            "main.bundle" => _site.DownloadBundle("main").ToString(),
            "main.bundle without a listed size" => _site.LoadFromBundle("unsized").ToString(),
            _ => "file stage " + _site.RunFileStage(),
        };
    }

    /// <summary>Takes the peak of the run.</summary>
    [IterationCleanup]
    public void Measure() => _peak = Math.Max(_peak, HostileBodySite.PeakResidentBytes());

    /// <summary>Prints the peak beside its budget.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        DownloadLimits limits = DownloadLimits.Default;
        long limit = Kind switch
        {
            "core.bytes" or "core.bytes gzip bomb" or NearLimit or PastLimit => limits.CodeArchiveBytes,
            "main.bundle" => 0, // its listed size, a few hundred bytes
            "main.bundle without a listed size" => 0, // streamed to its file (up to the file limit): none of it is held in memory
            _ => limits.TextBytes,
        };
        long budget = _idle + (64L << 20) + limit;
        string how = Kind switch
        {
            "core.bytes gzip bomb" => "gzip bomb of 1 GiB",
            NearLimit => $"{new FileInfo(_site.CodeArchivePath).Length >> 20} MiB of gzip {(Announced ? "announced" : "chunked")}",
            PastLimit => $"{PastLimitBytes >> 20} MiB {(Announced ? "announced" : "chunked")} 3 times, then the real file",
            _ => "1 GiB " + (Announced ? "announced" : "chunked"),
        };
        Console.WriteLine($"// hostile {Kind} ({how}): idle {_idle >> 20} MiB, peak {_peak >> 20} MiB, budget {budget >> 20} MiB "
            + $"(limit {limit >> 20} MiB) -> {(_peak <= budget ? "within" : "OVER")}; last run: {_outcome}");
        _site.Dispose();
    }
}
