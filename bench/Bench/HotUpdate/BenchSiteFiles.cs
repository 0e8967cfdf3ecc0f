using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;

namespace Bench.HotUpdate;

/// <summary>The files the hot-update benchmark sites lay out: CDN files, gzip-packed code and the app package's settings.</summary>
internal static class BenchSiteFiles
{
    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/>, making its folder.</summary>
    public static void Write(string path, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    /// <summary>The gzip form of <paramref name="data"/>, as the packed code is served.</summary>
    public static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// The game and endpoint settings of a production hot-update build in <paramref name="package"/>'s settings
    /// folder, pointing at <paramref name="defaultBase"/> and <paramref name="routeBases"/>; the analytics receivers
    /// are a closed port.
    /// </summary>
    public static void WritePackageSettings(string package, string defaultBase, IEnumerable<string> routeBases)
    {
        string settings = Path.Combine(package, "settings");
        Directory.CreateDirectory(settings);
        File.WriteAllText(Path.Combine(settings, "GameConstConfig.json"), "{ \"IsDev\": false, \"Version\": \"1.0.0\", \"isHotUpdate\": true }");
        string routes = string.Join(", ", routeBases.Select(b => "\"" + b + "\""));
        File.WriteAllText(Path.Combine(settings, "EndpointConfig.json"), $$"""
            { "defaultCdnBase": "{{defaultBase}}", "jxCdnBases": [ {{routes}} ],
              "analyticsAppId1": "{{new string('a', 32)}}", "analyticsAppId2": "{{new string('b', 32)}}",
              "analyticsServerUrl": "http://127.0.0.1:9/", "jxAnalyticsAppId": "{{new string('c', 32)}}", "jxAnalyticsUrl": "http://127.0.0.1:9/" }
            """);
    }
}
