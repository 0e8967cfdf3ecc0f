using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the benchmarks chosen on the command line (BenchmarkDotNet's switcher), or, with "update-speed" first, the
/// file stage's update speed against curl and md5sum (see <see cref="HotUpdate.UpdateSpeed.UpdateSpeedBenchmark"/>),
/// or, with "log-console" first, the engine log with a console that cannot keep up (see <see cref="Engine.LogConsoleBenchmark"/>),
/// or, with "log-burst" first, bursts of lines logged at once to the log file (see <see cref="Engine.LogBurstBenchmark"/>).
/// </summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "update-speed" or "update-speed-child") return HotUpdate.UpdateSpeed.UpdateSpeedBenchmark.Run(args);
        if (args.Length > 0 && args[0] is Engine.LogConsoleBenchmark.Verb or Engine.LogConsoleBenchmark.ChildVerb) return Engine.LogConsoleBenchmark.Run(args);
        if (args.Length > 0 && args[0] == Engine.LogBurstBenchmark.Verb) return Engine.LogBurstBenchmark.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
