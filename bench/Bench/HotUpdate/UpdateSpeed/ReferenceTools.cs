using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Bench.HotUpdate.UpdateSpeed;

/// <summary>
/// The tools the file stage is measured against: curl fetching the files one after another over one connection
/// or from 8 processes at once, and md5sum hashing them in one process or in one per core. Each writes into the
/// folder it is given; only the tool's own run is timed.
/// </summary>
internal static class ReferenceTools
{
    /// <summary>One curl process fetching every URL in turn (one connection, kept alive).</summary>
    public static TimeSpan CurlOneAfterAnother(IReadOnlyList<(string url, string output)> files, string work) =>
        Run("curl", new[] { "-s", "--fail", "-K", WriteCurlConfig(files, Path.Combine(work, "curl.cfg")) });

    /// <summary>`xargs -P 8 curl`: the files split into 8 lists, each fetched by a curl of its own, all at once.</summary>
    public static TimeSpan CurlParallel(IReadOnlyList<(string url, string output)> files, string work, int processes = 8)
    {
        int chunks = Math.Min(processes, files.Count);
        var configs = new List<string>();
        for (int c = 0; c < chunks; c++)
            configs.Add(WriteCurlConfig(files.Where((_, i) => i % chunks == c).ToList(), Path.Combine(work, $"curl{c}.cfg")));
        string list = Path.Combine(work, "curl.list");
        File.WriteAllLines(list, configs);
        return Run("xargs", new[] { "-a", list, "-d", "\n", "-P", processes.ToString(), "-n", "1", "curl", "-s", "--fail", "-K" });
    }

    /// <summary>md5sum over every file, one after another (`xargs md5sum`: one process unless the list overflows a command line).</summary>
    public static TimeSpan Md5sum(IReadOnlyList<string> files, string work) =>
        Run("xargs", new[] { "-a", WriteList(files, work), "-d", "\n", "md5sum" });

    /// <summary>`xargs -P $(nproc) md5sum`, the list cut so every core gets a few batches.</summary>
    public static TimeSpan Md5sumParallel(IReadOnlyList<string> files, string work)
    {
        int cores = Environment.ProcessorCount;
        int batch = Math.Max(1, (files.Count + cores * 4 - 1) / (cores * 4));
        return Run("xargs", new[] { "-a", WriteList(files, work), "-d", "\n", "-P", cores.ToString(), "-n", batch.ToString(), "md5sum" });
    }

    /// <summary>The parallel md5sum command as it runs for <paramref name="count"/> files.</summary>
    public static string Md5sumParallelCommand(int count)
    {
        int cores = Environment.ProcessorCount;
        return $"xargs -P {cores} -n {Math.Max(1, (count + cores * 4 - 1) / (cores * 4))} md5sum";
    }

    private static string WriteList(IReadOnlyList<string> files, string work)
    {
        string list = Path.Combine(work, "md5.list");
        File.WriteAllLines(list, files);
        return list;
    }

    private static string WriteCurlConfig(IReadOnlyList<(string url, string output)> files, string path)
    {
        using var writer = new StreamWriter(path);
        foreach (var (url, output) in files)
        {
            writer.WriteLine($"url = \"{url}\"");
            writer.WriteLine($"output = \"{output}\"");
        }
        return path;
    }

    private static TimeSpan Run(string file, IEnumerable<string> args) => HotUpdateBenchSite.RunTool(file, args);
}
