/*
 * Measures the file stage against command-line tools with two layers of processes. The parent, in
 * Run, writes a case's files, serves them through StaticWebServer and starts this same program
 * again for one case and one mode; the first argument sends that second process to Child. Child
 * sets up one StageHost, alternates stage runs with reference runs, and prints medians, ratios and
 * target verdicts. Cold stage runs start from an empty storage folder, while warm ones share a
 * store filled beforehand. The parent owns the site folder and the child owns the work folder
 * inside it.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Reflection;
using Pelko;

namespace Bench.HotUpdate.UpdateSpeed;

/// <summary>
/// The file stage's update speed as a player meets it: the app's frame loop at 60 Hz (uncapped beside it), the
/// app's logging on (file and console sinks), files served by nginx on loopback, and the reference tools run in the
/// same session, interleaved with the stage's runs, each into a fresh folder. Every (case, cold or warm) runs in a
/// process of its own, so its first run is the first run of a freshly started app.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Bench -- update-speed [--case files200,small2000,small20000,one2g]
/// [--mode cold,warm] [--runs N]</c>. Runs are rounds of: stage at 60 Hz, first reference, stage uncapped, second
/// reference. The large cases take long at 60 Hz (20,000 files are 20,000 frames at least): run them with --runs 1.
/// </remarks>
public static class UpdateSpeedBenchmark
{
    private const string ChildVerb = "update-speed-child";

    /// <summary>Runs the chosen cases; answers the exit code.</summary>
    public static int Run(string[] args)
    {
        // The verb counts only as the first argument and is skipped before parsing, since
        // Options.Parse would reject it as an unknown option.
        if (args.Length > 0 && args[0] == ChildVerb) return Child(Options.Parse(args.Skip(1)));
        Options o = Options.Parse(args);
        foreach (string name in o.Cases)
        {
            UpdateSpeedCase c = UpdateSpeedCase.Named(name);
            string site = Path.Combine(Path.GetTempPath(), "bench-update-" + c.Name + "-" + Guid.NewGuid().ToString("N")[..8]);
            try
            {
                var build = Stopwatch.StartNew();
                c.Write(site);
                Console.WriteLine($"// {c.Name}: wrote {c.Description} in {build.Elapsed.TotalSeconds:F1} s");
                // Declared inside the try, so nginx is stopped before the finally block deletes
                // the tree it serves.
                using var server = new StaticWebServer(Path.Combine(site, "cdn"));
                foreach (string mode in o.Modes)
                {
                    int code = RunChild(new[] { ChildVerb, "--case", c.Name, "--mode", mode, "--runs", o.Runs.ToString(CultureInfo.InvariantCulture),
                        "--site", site, "--cdn", server.BaseUrl });
                    // A failed measurement is printed and the loop goes on, so a failing cold run
                    // does not cost the warm one.
                    if (code != 0) Console.WriteLine($"// {c.Name} {mode}: the measuring process exited with {code}");
                }
            }
            finally
            {
                try { Directory.Delete(site, recursive: true); } catch (IOException) { }
            }
        }
        return 0;
    }

    private static int RunChild(string[] args)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument; a program started from its own executable does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    private static int Child(Options o)
    {
        // Single throws unless there is exactly one case and one mode, which is what the parent
        // passes.
        UpdateSpeedCase c = UpdateSpeedCase.Named(o.Cases.Single());
        string mode = o.Modes.Single();
        bool warm = mode == "warm";
        string site = o.Site!;
        string work = Path.Combine(site, "work-" + mode);
        Directory.CreateDirectory(work);
        // The console of the app's log goes to a file; this process reports through the real one.
        TextWriter report = Console.Out;
        // Redirected before StageHost is created, so the engine's console output from start-up
        // onwards stays out of the report. Output and error share this one writer, hence the
        // synchronized wrapper.
        var console = TextWriter.Synchronized(new StreamWriter(Path.Combine(work, "console.log")) { AutoFlush = true });
        Console.SetOut(console);
        Console.SetError(console);
        string[] names = c.Names();
        // Joined without a separator after the base, so the base address must end in a slash, as
        // StaticWebServer.BaseUrl does. The rest mirrors the folders UpdateSpeedCase.Write creates
        // under cdn.
        var urls = names.Select(n => o.Cdn + UpdateSpeedCase.Root + UpdateSpeedCase.Version + "/" + n).ToArray();
        string warmStore = Path.Combine(work, "warm-store");
        // Filled once for all rounds. That holds because StageRun keeps warm storage and throws if
        // a warm run downloads anything.
        if (warm) c.Store(site, warmStore);
        string[] stored = names.Select(n => Path.Combine(warmStore, n)).ToArray();

        using var host = new StageHost(work, o.Cdn!);
        // Taken after the host is up and before the first stage run, so the engine's own memory
        // belongs to the baseline. The budget then allows 72 MiB on top for files200 (64 + 8 of
        // code) and 64 MiB for the cases without code.
        long idle = IdleWorkingSet();
        long budget = idle + (64L << 20) + c.CodeSize;
        report.WriteLine($"== {c.Name} {mode}: {c.Description}, {o.Runs} round(s), served by nginx at {o.Cdn}");
        report.WriteLine($"   idle working set {idle >> 20} MiB, budget {budget >> 20} MiB (idle + 64 MiB + core.bytes {c.CodeSize >> 20} MiB)");

        var at60 = new List<StageHost.StageRun>();
        var uncapped = new List<StageHost.StageRun>();
        var first = new List<TimeSpan>();
        var second = new List<TimeSpan>();
        string firstName = warm ? "md5sum" : "curl one after another";
        string secondName = warm ? ReferenceTools.Md5sumParallelCommand(names.Length) : "xargs -P 8 curl";
        for (int round = 0; round < o.Runs; round++)
        {
            at60.Add(StageRun(host, warm ? warmStore : Fresh(work, "stage60"), 60, warm));
            // In warm mode the folder receives only md5sum's list file, as the hashed files are
            // read from the warm store; in cold mode it receives curl's downloads as well.
            first.Add(Reference(work, folder => warm
                ? ReferenceTools.Md5sum(stored, folder)
                : ReferenceTools.CurlOneAfterAnother(Outputs(urls, names, folder), folder)));
            uncapped.Add(StageRun(host, warm ? warmStore : Fresh(work, "stage0"), 0, warm));
            second.Add(Reference(work, folder => warm
                ? ReferenceTools.Md5sumParallel(stored, folder)
                : ReferenceTools.CurlParallel(Outputs(urls, names, folder), folder)));
            StageHost.StageRun r60 = at60[^1], r0 = uncapped[^1];
            report.WriteLine($"   round {round + 1}{(round == 0 ? " (first run of the process)" : "")}: " +
                $"60 Hz {Describe(r60, names.Length)} | uncapped {Describe(r0, names.Length)} | {firstName} {Ms(first[^1])} | {secondName} {Ms(second[^1])}");
        }

        // The first run carries the process's first compilation of the stage: it is what a player sees once; the
        // medians are of the later runs when there are any.
        int from = o.Runs > 1 ? 1 : 0;
        TimeSpan stage60 = Median(at60.Skip(from).Select(r => r.Elapsed));
        TimeSpan stage0 = Median(uncapped.Skip(from).Select(r => r.Elapsed));
        TimeSpan ref1 = Median(first.Skip(from)), ref2 = Median(second.Skip(from));
        string rounds = o.Runs > 1 ? $"rounds 2-{o.Runs}" : "the only round";
        string over = o.Runs > 1 ? "median of " + rounds : rounds;
        report.WriteLine($"   {over}: stage 60 Hz {Ms(stage60)}, uncapped {Ms(stage0)}; {firstName} {Ms(ref1)}; {secondName} {Ms(ref2)}");
        report.WriteLine($"   ratios at 60 Hz: {Ratio(stage60, ref1)} x {firstName}, {Ratio(stage60, ref2)} x {secondName}; uncapped: {Ratio(stage0, ref1)} x {firstName}, {Ratio(stage0, ref2)} x {secondName}");
        StageHost.StageRun firstRun = at60[0];
        // A maximum, not a median: one slow frame in any counted 60 Hz round decides the verdict.
        // The peak working set below goes further and takes in the first round and the uncapped
        // runs.
        TimeSpan longest = at60.Skip(from).Max(r => r.LongestFrame);
        long peak = at60.Concat(uncapped).Max(r => r.PeakWorkingSet);
        report.WriteLine($"   first run: {Ms(firstRun.Elapsed)}, longest frame {Ms(firstRun.LongestFrame)}; longest frame of {rounds} {Ms(longest)}; peak working set {peak >> 20} MiB");

        // Targets at 60 Hz.
        double frameLimit = c.Count >= 20000 ? 50 : 16.7;
        // Only small20000 reaches the 50 ms limit; the smaller counts must stay within one 60 Hz
        // frame, 16.7 ms.
        Verdict(report, $"longest frame <= {frameLimit} ms ({rounds})", longest.TotalMilliseconds, frameLimit, "ms");
        // With a single round the verdict above already covers the first run, so this one would
        // repeat it.
        if (from > 0) Verdict(report, $"longest frame <= {frameLimit} ms (first run)", firstRun.LongestFrame.TotalMilliseconds, frameLimit, "ms");
        Verdict(report, "peak working set within budget", peak >> 20, budget >> 20, "MiB");
        if (warm)
        {
            // Dividing two TimeSpans gives a plain number: 5 s against 4 s is 1.25, which still
            // meets the target.
            Verdict(report, "warm check <= 1.25 x parallel md5sum", stage60 / ref2, 1.25, "x");
        }
        else
        {
            int downloads = at60[^1].Downloads;
            // Turns the time the stage needs beyond sequential curl into 60 Hz frames per file.
            // With 5 s against 2 s and 200 downloads that is 3 x 60 / 200 = 0.90. The floor of 1
            // avoids dividing by zero.
            double beyond = (stage60 - ref1).TotalSeconds * 60 / Math.Max(1, downloads);
            // Median frame count of the counted rounds, taking the upper of the two middle values
            // when their number is even: with three rounds, two are counted and index 1 picks the
            // larger.
            double perFile = (double)at60.Skip(from).Select(r => r.Frames).OrderBy(f => f).ElementAt((at60.Count - from) / 2) / Math.Max(1, downloads);
            report.WriteLine($"   frames per file: {perFile:F2} in all, {beyond:F2} beyond the transfer (stage minus sequential curl, x 60 / {downloads} files)");
            if (c.Name == "files200") Verdict(report, "cold <= 1.5 x sequential curl", stage60 / ref1, 1.5, "x");
            // The small cases are judged on total frames, because their transfers are tiny. The
            // else belongs to this test alone, so files200 gets both the curl verdict above and
            // the one beyond the transfer, while one2g gets only the latter.
            if (c.Name.StartsWith("small", StringComparison.Ordinal)) Verdict(report, "<= 1.0 frame per file in all", perFile, 1.0, "frames");
            else Verdict(report, "<= 1.0 frame per file beyond the transfer", beyond, 1.0, "frames");
        }
        // The host goes first because its log file lies under the work folder and its console
        // lines go to the writer closed next; only then can the folder be removed.
        host.Dispose();
        console.Dispose();
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Guards the figures: a failed stage, or a warm one that downloaded something, throws before
    /// its timing reaches the lists. Cold storage is deleted here after the run, so large cases do
    /// not pile up on disk between rounds.
    /// </summary>
    private static StageHost.StageRun StageRun(StageHost host, string storage, int frameRate, bool warm)
    {
        StageHost.StageRun run = host.Run(storage, frameRate);
        if (run.Result != Request.Result.Success) throw new InvalidOperationException("The file stage failed: " + run.Error);
        if (warm && run.Downloads != 0) throw new InvalidOperationException("The warm check downloaded " + run.Downloads + " files.");
        if (!warm) Directory.Delete(storage, recursive: true);
        return run;
    }

    /// <summary>
    /// Returns the time the tool reports, so creating and deleting the folder does not count; the
    /// folder goes even when the tool throws.
    /// </summary>
    private static TimeSpan Reference(string work, Func<string, TimeSpan> tool)
    {
        string folder = Fresh(work, "reference");
        try
        {
            return tool(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The random suffix lets the same name be used again in the next round without meeting an
    /// earlier folder. Deleting it is up to the caller.
    /// </summary>
    private static string Fresh(string work, string name)
    {
        string folder = Path.Combine(work, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static List<(string url, string output)> Outputs(string[] urls, string[] names, string folder) =>
        urls.Select((u, i) => (u, Path.Combine(folder, names[i]))).ToList();

    /// <summary>
    /// Frames per file are divided by the downloads when there were any, otherwise by the listed
    /// files, since a warm run downloads nothing: 240 frames over 200 files print as 1.20/file.
    /// </summary>
    private static string Describe(StageHost.StageRun r, int files) =>
        $"{Ms(r.Elapsed)} {r.Frames} frames ({(double)r.Frames / Math.Max(1, r.Downloads > 0 ? r.Downloads : files):F2}/file), longest {Ms(r.LongestFrame)}{r.LongestFrameLines}, >16.7 ms: {r.FramesOver16}";

    /// <summary>
    /// The limit itself still counts as met. A value of 20 against 16.7 prints as missed by 3.30,
    /// or 1.20 x the limit.
    /// </summary>
    private static void Verdict(TextWriter report, string target, double value, double limit, string unit) =>
        report.WriteLine($"   target {target}: {value:F2} {unit} -> {(value <= limit ? "met" : $"MISSED by {value - limit:F2} {unit} ({value / limit:F2} x the limit)")}");

    private static string Ratio(TimeSpan a, TimeSpan b) => (a / b).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Switches to seconds from 10 s upwards: 9.5 s prints as 9500.0 ms, 12.34 s as 12.3 s.
    /// </summary>
    private static string Ms(TimeSpan t) => t.TotalSeconds >= 10 ? $"{t.TotalSeconds:F1} s" : $"{t.TotalMilliseconds:F1} ms";

    /// <summary>
    /// An even count averages the two middle values: 4.0 s and 4.4 s give 4.2 s. An empty sequence
    /// gives zero.
    /// </summary>
    private static TimeSpan Median(IEnumerable<TimeSpan> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return TimeSpan.Zero;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// The second collection frees objects that were kept alive until their finalizers had run, so
    /// leftovers of the setup do not inflate the baseline.
    /// </summary>
    private static long IdleWorkingSet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return Environment.WorkingSet;
    }

    /// <summary>
    /// Parsed the same way in both processes. Run does not read Site and Cdn; they carry the
    /// parent's folder and server address to Child.
    /// </summary>
    private sealed class Options
    {
        public string[] Cases { get; private set; } = UpdateSpeedCase.All.Select(c => c.Name).ToArray();
        public string[] Modes { get; private set; } = { "cold", "warm" };
        public int Runs { get; private set; } = 3;
        public string? Site { get; private set; }
        public string? Cdn { get; private set; }

        public static Options Parse(IEnumerable<string> args)
        {
            var o = new Options();
            using var e = args.GetEnumerator();
            // Shares the enumerator with the loop below, so taking a value also moves the loop
            // past it; an option at the very end throws.
            string Next() => e.MoveNext() ? e.Current : throw new ArgumentException("An option needs a value.");
            while (e.MoveNext())
            {
                switch (e.Current)
                {
                    case "update-speed": break;
                    case "--case": o.Cases = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                    case "--mode": o.Modes = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                    // Raised to at least 1, because Child reads the first and last entries of its
                    // run lists.
                    case "--runs": o.Runs = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                    case "--site": o.Site = Next(); break;
                    case "--cdn": o.Cdn = Next(); break;
                    default: throw new ArgumentException("Unknown option " + e.Current);
                }
            }
            // Modes are checked here, before any work starts; case names are checked later, by
            // UpdateSpeedCase.Named, when their turn comes.
            foreach (string m in o.Modes)
                if (m is not ("cold" or "warm")) throw new ArgumentException("--mode takes cold and warm, not " + m);
            return o;
        }
    }
}
