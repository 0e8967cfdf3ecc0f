using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using Platform.Engine.Logging;

namespace Bench.Engine;

/// <summary>
/// Bursts of lines logged at once through <see cref="EngineLog.Info"/> with a log file open and no console, as a
/// file stage that compares many files in one frame: each burst on a fresh log and file, and for each the main
/// thread's mean cost per line, how long the file took to hold the burst, and how many of its lines the file kept
/// (a healthy disk keeps them all: the writer's queue takes the whole burst).
/// </summary>
/// <remarks><c>dotnet run -c Release --project bench/Bench -- log-burst [--bursts N] [--lines N]</c></remarks>
public static class LogBurstBenchmark
{
    /// <summary>The verb that runs it.</summary>
    public const string Verb = "log-burst";

    /// <summary>Runs the bursts; answers the exit code (1 when a burst lost lines).</summary>
    public static int Run(string[] args)
    {
        int bursts = int.Parse(Option(args, "--bursts", "10"), CultureInfo.InvariantCulture);
        int lines = int.Parse(Option(args, "--lines", "100000"), CultureInfo.InvariantCulture);
        Console.WriteLine($"// {bursts} bursts of {lines:N0} lines, log file in a temp folder, no console, {Environment.ProcessorCount} cores");
        Console.WriteLine("| burst | mean per line | file written after | file lines kept | notes |");
        Console.WriteLine("|---:|---:|---:|---:|---|");
        int whole = 0;
        for (int b = 1; b <= bursts; b++)
        {
            string folder = Path.Combine(Path.GetTempPath(), "bench-log-burst-" + Guid.NewGuid().ToString("N")[..8]);
            try
            {
                var (mean, written, kept, notes) = Burst(Path.Combine(folder, "app.log"), lines);
                if (kept == lines) whole++;
                Console.WriteLine($"| {b} | {mean:F0} ns | {written:F0} ms | {kept:N0} of {lines:N0} | {notes} |");
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
        Console.WriteLine($"// {whole} of {bursts} bursts reached the file whole");
        return whole == bursts ? 0 : 1;
    }

    private static (double Mean, double WrittenMs, long Kept, string Notes) Burst(string path, int lines)
    {
        // No roll-over: every line the file takes stays in the one file counted.
        var log = new EngineLog { FileSizeLimit = long.MaxValue };
        log.OpenFile(path);
        log.Flush();
        long started = Stopwatch.GetTimestamp();
        for (int i = 0; i < lines; i++) log.Info("比对 Assets/Bundles/level_" + (i & 1023) + ".bundle line " + i);
        double mean = Stopwatch.GetElapsedTime(started).TotalNanoseconds / lines;
        bool flushed = log.Flush(TimeSpan.FromSeconds(60));
        double written = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        log.Dispose();
        string[] file = File.ReadAllLines(path);
        long kept = file.Count(l => l.Contains(".bundle line ", StringComparison.Ordinal));
        string notes = string.Join("; ", file.Where(l => !l.Contains(".bundle line ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        if (!flushed) notes = "not written within 60 s; " + notes;
        return (mean, written, kept, notes);
    }

    private static string Option(string[] args, string name, string fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
