using System.IO;
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform.Engine.Logging;

namespace Bench.Engine;

/// <summary>
/// Main-thread cost of one engine log line with the sinks the app runs with: a log file and the console (here an
/// auto-flushed writer on /dev/null, so the figure holds the per-line write call the console makes, not a terminal's
/// speed). Measured line by line without pause (no line waits for the writer: what it cannot take in time skips the
/// file and console and is counted) and as a burst of 2,000 lines logged by a frame of a file stage, with the writer
/// done with the previous burst. A console that cannot keep up is measured by <see cref="LogConsoleBenchmark"/>.
/// </summary>
[MemoryDiagnoser]
public class EngineLogBenchmark
{
    private const int Burst = 2_000;

    private string _folder = null!;
    private TextWriter _previousOut = null!;
    private TextWriter _nullConsole = null!;
    private EngineLog _log = null!;
    private int _n;

    /// <summary>Opens the log as the app does.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "engine-log-bench-" + Path.GetRandomFileName());
        _previousOut = System.Console.Out;
        var sink = new StreamWriter(new FileStream("/dev/null", FileMode.Open, FileAccess.Write), new UTF8Encoding(false), 256) { AutoFlush = true };
        _nullConsole = TextWriter.Synchronized(sink);
        System.Console.SetOut(_nullConsole);
        _log = new EngineLog { WriteToConsole = true };
        _log.OpenFile(Path.Combine(_folder, "app.log"));
    }

    /// <summary>One line, as the file stage writes per compared file.</summary>
    [Benchmark]
    public void Line() => _log.Info("比对 Assets/Bundles/level_" + (_n++ & 1023) + ".bundle");

    /// <summary>Lets the writer finish the previous burst.</summary>
    [IterationSetup(Target = nameof(BurstOf2000))]
    public void Drain() => _log.Flush();

    /// <summary>A burst of 2,000 lines on the calling thread.</summary>
    [Benchmark(OperationsPerInvoke = Burst)]
    public void BurstOf2000()
    {
        for (int i = 0; i < Burst; i++) _log.Info("比对 Assets/Bundles/level_" + (i & 1023) + ".bundle");
    }

    /// <summary>Closes the log and removes its folder.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _log.Dispose();
        System.Console.SetOut(_previousOut);
        _nullConsole.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
