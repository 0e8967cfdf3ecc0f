using System;
using System.Diagnostics;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Pelko;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Input;
using Platform.Engine.Logging;
using Platform.Engine.Loop;

namespace Bench.HotUpdate.UpdateSpeed;

/// <summary>
/// One engine host set up as the app sets up its own: its log written to a file and to the console (the console
/// sent to a file of its own here, through the same sink), frames run by the app's frame loop on the headless
/// backend at the app's 60 Hz or uncapped. Runs the file stage into a given storage folder and measures it.
/// </summary>
internal sealed class StageHost : IDisposable
{
    private readonly EngineHost _host;
    private int _downloads;
    // With BENCH_TRACE set: the log lines of a run with the frame each was written in.
    private List<(long frame, string line)>? _trace;

    public StageHost(string folder, string cdnBase)
    {
        string package = Path.Combine(folder, "package");
        BenchSiteFiles.WritePackageSettings(package, cdnBase, new[] { cdnBase, cdnBase, cdnBase });
        string persistent = Path.Combine(folder, "persistent");
        Directory.CreateDirectory(persistent);
        _host = new EngineHost(new EngineOptions
        {
            App = new AppSettings { PackagePath = package, PersistentDataPath = persistent, DeviceUniqueIdentifier = "bench" },
            LogFile = Path.Combine(persistent, "app.log"),
            LogToConsole = true,
        });
        _host.Log.Written += entry =>
        {
            if (entry.Message.StartsWith("存在更新 ", StringComparison.Ordinal)) Interlocked.Increment(ref _downloads);
            if (_trace != null) lock (_trace) _trace.Add((_host.Time.FrameCount, entry.Message.Length > 48 ? entry.Message[..48] : entry.Message));
        };
        _ = HotUpdateManager.Instance;
        // The app reads its game and endpoint settings at start-up, long before the stage (the version check and
        // the route probe need them); the stage's first run should not carry that.
        _ = LightPreloadWebRequestHelper.ResolveUrl(LightPreloadWebRequestHelper.HotUpdateRoot);
        _host.RunFrame();
    }

    /// <summary>What one run of the stage cost.</summary>
    public readonly record struct StageRun(Request.Result Result, string? Error, int Frames, TimeSpan Elapsed, TimeSpan LongestFrame,
        int FramesOver16, int FramesOver50, long PeakWorkingSet, int Downloads, string LongestFrameLines);

    /// <summary>Runs the file stage to its end with <paramref name="storage"/> as persistent storage.</summary>
    public StageRun Run(string storage, int frameRate)
    {
        Directory.CreateDirectory(storage);
        HotUpdateManager.DownloadDataPath = storage;
        InitializeRequest.Reset();
        Interlocked.Exchange(ref _downloads, 0);
        _trace = Environment.GetEnvironmentVariable("BENCH_TRACE") != null ? new() : null;
        long firstFrame = _host.Time.FrameCount;
        Request? done = null;
        long peak = Environment.WorkingSet;
        bool sampling = true;
        var sampler = new Thread(() =>
        {
            while (Volatile.Read(ref sampling))
            {
                long now = Environment.WorkingSet;
                if (now > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, now);
                Thread.Sleep(5);
            }
        }) { IsBackground = true };
        sampler.Start();
        using var backend = new TimedBackend(new HeadlessBackend(frameRate));
        var loop = new FrameLoop(_host, backend) { StopWhen = () => done != null, Timeout = TimeSpan.FromMinutes(40) };
        var watch = Stopwatch.StartNew();
        InitializeRequest.InitializeAsync(r => done = r);
        FrameLoopOutcome outcome = loop.Run();
        watch.Stop();
        Volatile.Write(ref sampling, false);
        sampler.Join();
        if (outcome != FrameLoopOutcome.Stopped || done == null) throw new TimeoutException("The file stage did not end: " + outcome);
        return new StageRun(done.result, done.error, loop.FramesRun, watch.Elapsed, backend.Longest, backend.Over(16.7), backend.Over(50),
            Interlocked.Read(ref peak), Volatile.Read(ref _downloads), TraceOf(firstFrame + backend.LongestFrame));
    }

    private string TraceOf(long frame)
    {
        if (_trace == null) return "";
        string lines = string.Join(" / ", _trace.Where(t => t.frame == frame).Take(4).Select(t => t.line));
        string timeline = string.Join(" ", _trace.GroupBy(t => t.frame).Take(20).Select(g => $"[{g.Key}: {g.First().line.Split(' ')[0]} x{g.Count()}]"));
        return $" (frame {frame}: {lines}; {timeline})";
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The backend with each frame's work timed: from the start of the frame to its end, before the pause.</summary>
    private sealed class TimedBackend : IFrameBackend
    {
        private readonly IFrameBackend _inner;
        private long _start;
        private readonly int[] _over = new int[2];

        public TimedBackend(IFrameBackend inner) => _inner = inner;

        public TimeSpan Longest { get; private set; }

        /// <summary>The 1-based number of the longest frame within the run.</summary>
        public long LongestFrame { get; private set; }

        private long _frames;

        public int Over(double milliseconds) => milliseconds < 20 ? _over[0] : _over[1];

        public bool BeginFrame(InputState input)
        {
            bool open = _inner.BeginFrame(input);
            _start = Stopwatch.GetTimestamp();
            return open;
        }

        public void EndFrame(EngineHost host)
        {
            TimeSpan work = Stopwatch.GetElapsedTime(_start);
            _frames++;
            if (work > Longest)
            {
                Longest = work;
                LongestFrame = _frames;
            }
            if (work.TotalMilliseconds > 16.7) _over[0]++;
            if (work.TotalMilliseconds > 50) _over[1]++;
            _inner.EndFrame(host);
        }

        public bool SaveScreenshot(EngineHost host, string path) => _inner.SaveScreenshot(host, path);

        public void Dispose() => _inner.Dispose();
    }
}
