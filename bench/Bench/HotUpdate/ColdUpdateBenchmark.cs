using System;
using System.IO;
using System.Linq;
using System.Threading;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pelko;

namespace Bench.HotUpdate;

/// <summary>
/// The file stage downloading 200 files (512 MiB) from the local CDN into empty storage, headless with the frame
/// loop uncapped, side by side with curl fetching the same files one after another. Target: no slower than 1.5
/// times curl. The 60 Hz run prints the frames spent per file beyond its transfer (target: at most 1) and the
/// peak working set against its budget (the idle app plus 64 MiB plus the packed code).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ColdUpdateBenchmark
{
    private HotUpdateBenchSite _site = null!;
    private string _curlOut = null!;
    private TimeSpan _curl;
    private long _idle;
    private long _peak;
    private long _serverPeak;
    private double _framesBeyond = double.NaN;

    /// <summary>Builds the site.</summary>
    [GlobalSetup(Targets = new[] { nameof(Curl), nameof(FileStage) })]
    public void Setup()
    {
        _site = new HotUpdateBenchSite();
        _curlOut = Path.Combine(_site.Persistent, "..", "curl");
        Directory.CreateDirectory(_curlOut);
        _idle = HotUpdateBenchSite.IdleWorkingSet();
    }

    /// <summary>Builds the site and times curl once, the transfer time the 60 Hz run is measured against.</summary>
    [GlobalSetup(Target = nameof(FileStageAt60Hz))]
    public void SetupWithTransferTime()
    {
        Setup();
        Curl();
        Curl();
    }

    /// <summary>Starts every run with empty storage.</summary>
    [IterationSetup]
    public void Empty() => _site.ClearStorage();

    /// <summary>curl fetching the files one after another over one connection.</summary>
    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var args = new System.Collections.Generic.List<string> { "-s", "--fail" };
        foreach (string name in _site.Names)
        {
            args.Add("-o");
            args.Add(Path.Combine(_curlOut, name));
            args.Add(_site.Url(name));
        }
        // The local CDN runs in this process: what it holds while serving is measured here, beside curl.
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        bool running = true;
        var sampler = new System.Threading.Thread(() =>
        {
            while (Volatile.Read(ref running))
            {
                self.Refresh();
                _serverPeak = Math.Max(_serverPeak, self.WorkingSet64);
                System.Threading.Thread.Sleep(5);
            }
        });
        sampler.Start();
        _curl = HotUpdateBenchSite.RunTool("curl", args);
        Volatile.Write(ref running, false);
        sampler.Join();
    }

    /// <summary>The file stage with the frame loop uncapped.</summary>
    [Benchmark]
    public void FileStage()
    {
        var run = _site.RunStage(frameRate: 0);
        if (run.Result != Request.Result.Success) throw new InvalidOperationException("The file stage failed.");
        _peak = Math.Max(_peak, run.PeakWorkingSet);
    }

    /// <summary>The file stage at 60 frames a second (for the frames per file).</summary>
    [Benchmark]
    public void FileStageAt60Hz()
    {
        var run = _site.RunStage(frameRate: 60);
        if (run.Result != Request.Result.Success) throw new InvalidOperationException("The file stage failed.");
        _peak = Math.Max(_peak, run.PeakWorkingSet);
        if (_curl > TimeSpan.Zero)
            _framesBeyond = (run.Frames - _curl.TotalSeconds * 60) / HotUpdateBenchSite.FileCount;
    }

    /// <summary>Prints the frames per file and the memory against its budget.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        if (_peak > 0)
        {
            long budget = _idle + (64L << 20) + HotUpdateBenchSite.CodeBytes;
            Console.WriteLine($"// cold update: idle working set {_idle >> 20} MiB, peak {_peak >> 20} MiB, budget {budget >> 20} MiB");
        }
        if (_serverPeak > 0) Console.WriteLine($"// cold update: the in-process CDN alone, serving curl: idle {_idle >> 20} MiB, peak {_serverPeak >> 20} MiB");
        if (!double.IsNaN(_framesBeyond)) Console.WriteLine($"// cold update at 60 Hz: {_framesBeyond:F2} frames per file beyond its transfer (curl {_curl.TotalSeconds:F2} s)");
        _site.Dispose();
    }
}
