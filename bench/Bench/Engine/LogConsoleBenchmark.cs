using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Threading;
using Platform.Engine.Logging;

namespace Bench.Engine;

/// <summary>
/// The engine log with a console that cannot keep up, as the app meets one: standard output on a real pipe that
/// nobody reads ("blocked"), that a reader drains at 400 KB/s ("slow"), or as fast as it can ("fast"), and for
/// reference no console at all ("none"). A child process logs numbered lines with the app's sinks (the console and a log file) as fast as its
/// main thread can, in bursts of 2,000, and reports the longest a single line kept the main thread, the longest
/// burst, the mean cost per line, how many lines the file kept (it does not roll over here), and how long disposing
/// the log took.
/// </summary>
/// <remarks><c>dotnet run -c Release --project bench/Bench -- log-console [--case blocked,slow,fast,none] [--lines N]</c></remarks>
public static class LogConsoleBenchmark
{
    /// <summary>The verb that runs it.</summary>
    public const string Verb = "log-console";

    /// <summary>The verb of the measuring child process.</summary>
    public const string ChildVerb = "log-console-child";
    private const int Burst = 2_000;
    private const int SlowBytesPerSecond = 400_000;

    /// <summary>Runs the chosen cases, or a child's part; answers the exit code.</summary>
    public static int Run(string[] args)
    {
        if (args[0] == ChildVerb) return Child(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), args[3] != "none");
        string[] cases = Option(args, "--case", "blocked,slow,fast,none").Split(',');
        int lines = int.Parse(Option(args, "--lines", "2400000"), CultureInfo.InvariantCulture);
        Console.WriteLine($"// {lines:N0} lines logged in bursts of {Burst:N0}, console on a pipe, file in a temp folder");
        Console.WriteLine("| console | longest line | longest burst | mean per line | file lines kept | console lines shown | dispose |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (string name in cases)
        {
            string folder = Path.Combine(Path.GetTempPath(), "bench-log-console-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(folder);
            try { Console.WriteLine(RunCase(name, folder, lines)); }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
        return 0;
    }

    private static string RunCase(string name, string folder, int lines)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        foreach (string a in new[] { ChildVerb, folder, lines.ToString(CultureInfo.InvariantCulture), name }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        long shown = 0;
        var reader = name is "blocked" or "none" ? null : new Thread(() => shown = Drain(child.StandardOutput.BaseStream, name == "slow" ? SlowBytesPerSecond : 0));
        reader?.Start();
        child.WaitForExit();
        reader?.Join();
        string[] r = File.ReadAllText(Path.Combine(folder, "result.txt")).Split(' ');
        Console.WriteLine("// " + File.ReadAllText(Path.Combine(folder, "gc.txt")));
        string shownText = reader == null ? "(not read)" : shown.ToString("N0", CultureInfo.InvariantCulture);
        return $"| {name} | {r[0]} ms | {r[1]} ms | {r[2]} ns | {long.Parse(r[3], CultureInfo.InvariantCulture):N0} of {lines:N0} | {shownText} | {r[4]} s |";
    }

    // Reads the pipe to its end, at most at the given rate (0: as fast as it comes); answers the lines read.
    private static long Drain(Stream pipe, int bytesPerSecond)
    {
        var buffer = new byte[4096];
        var clock = Stopwatch.StartNew();
        long bytes = 0, lines = 0;
        int n;
        while ((n = pipe.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes += n;
            for (int i = 0; i < n; i++) if (buffer[i] == '\n') lines++;
            if (bytesPerSecond == 0) continue;
            double ahead = bytes / (double)bytesPerSecond - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return lines;
    }

    private static int Child(string folder, int lines, bool toConsole)
    {
        string path = Path.Combine(folder, "app.log");
        // No roll-over: every line the file takes stays in the one file counted.
        var log = new EngineLog { WriteToConsole = toConsole, MemoryLimit = 20_000, FileSizeLimit = long.MaxValue };
        log.OpenFile(path);
        long longestLine = 0, longestBurst = 0;
        long started = Stopwatch.GetTimestamp();
        for (int b = 0; b < lines; b += Burst)
        {
            long burstStart = Stopwatch.GetTimestamp();
            for (int i = b; i < Math.Min(lines, b + Burst); i++)
            {
                long t = Stopwatch.GetTimestamp();
                log.Info("比对 Assets/Bundles/level_" + (i & 1023) + ".bundle line " + i);
                longestLine = Math.Max(longestLine, Stopwatch.GetTimestamp() - t);
            }
            longestBurst = Math.Max(longestBurst, Stopwatch.GetTimestamp() - burstStart);
        }
        double mean = Stopwatch.GetElapsedTime(started).TotalNanoseconds / lines;
        long disposeStart = Stopwatch.GetTimestamp();
        log.Dispose();
        double dispose = Stopwatch.GetElapsedTime(disposeStart).TotalSeconds;
        File.WriteAllText(Path.Combine(folder, "gc.txt"), $"pause total {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}, last gen2 pause {GC.GetGCMemoryInfo(GCKind.FullBlocking).PauseDurations[0].TotalMilliseconds:F1} ms, last bg {GC.GetGCMemoryInfo(GCKind.Background).PauseDurations[0].TotalMilliseconds:F1} last eph {GC.GetGCMemoryInfo(GCKind.Ephemeral).PauseDurations[0].TotalMilliseconds:F1}");
        long kept = File.ReadLines(path).Count(l => l.Contains(".bundle line ", StringComparison.Ordinal));
        string result = string.Join(' ',
            Ms(longestLine), Ms(longestBurst), mean.ToString("F0", CultureInfo.InvariantCulture), kept.ToString(CultureInfo.InvariantCulture),
            dispose.ToString("F1", CultureInfo.InvariantCulture));
        File.WriteAllText(Path.Combine(folder, "result.txt"), result);
        return 0;
    }

    private static string Ms(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds.ToString("F2", CultureInfo.InvariantCulture);

    private static string Option(string[] args, string name, string fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
