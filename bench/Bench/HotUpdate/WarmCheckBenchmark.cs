using System;
using System.Linq;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pelko;

namespace Bench.HotUpdate;

/// <summary>
/// The compare phase of the file stage over 200 stored files (512 MiB), all current, on a 60 Hz frame loop, side by
/// side with md5sum over the same files. Target: no slower than 1.25 times md5sum; prints the longest frame.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class WarmCheckBenchmark
{
    private HotUpdateBenchSite _site = null!;
    private TimeSpan _longestFrame;
    private int _frames;
    private int _runs;

    /// <summary>Builds the site and stores every file.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _site = new HotUpdateBenchSite();
        _site.StoreAll();
    }

    /// <summary>md5sum over the stored files, one after another.</summary>
    [Benchmark(Baseline = true)]
    public void Md5sum() => HotUpdateBenchSite.RunTool("md5sum", _site.Names.Select(n => System.IO.Path.Combine(_site.Persistent, n)));

    /// <summary>The file stage finding every stored file current, at 60 frames a second.</summary>
    [Benchmark]
    public void FileStage()
    {
        var run = _site.RunStage(frameRate: 60);
        if (run.Result != Request.Result.Success) throw new InvalidOperationException("The file stage failed.");
        // The first run is the warm-up, whose frames carry the first compilation of the stage.
        if (_runs++ > 0 && run.LongestFrame > _longestFrame) _longestFrame = run.LongestFrame;
        _frames = run.Frames;
    }

    /// <summary>Prints the longest frame seen while the stage ran.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0) Console.WriteLine($"// warm check: {_frames} frames per run, longest frame {_longestFrame.TotalMilliseconds:F2} ms");
        _site.Dispose();
    }
}
