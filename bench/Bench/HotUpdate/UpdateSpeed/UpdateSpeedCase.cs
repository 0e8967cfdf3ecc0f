using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Bench.HotUpdate.UpdateSpeed;

/// <summary>
/// One hot-update version to measure: its listed files on a CDN tree (served by a static web server) and their
/// stored forms, written into a folder of its own.
/// </summary>
internal sealed class UpdateSpeedCase
{
    public const string Root = "google/prod/1.0.0/";
    public const string Version = "bench";

    private UpdateSpeedCase(string name, string description, Func<int, long> sizeOf, int count, bool withCode)
    {
        Name = name;
        Description = description;
        SizeOf = sizeOf;
        Count = count;
        WithCode = withCode;
    }

    /// <summary>The cases by name.</summary>
    public static IReadOnlyList<UpdateSpeedCase> All { get; } = new[]
    {
        // The packed code (8 MiB), one file of 64 MiB and 198 of about 2.2 MiB: 512 MiB.
        new UpdateSpeedCase("files200", "200 files / 512 MiB", i => i switch
        {
            0 => CodeBytes,
            1 => 64L << 20,
            _ => Rest200 / 198 + (i == 199 ? Rest200 % 198 : 0),
        }, 200, withCode: true),
        new UpdateSpeedCase("small2000", "2,000 files of 4 KiB", _ => 4096, 2000, withCode: false),
        new UpdateSpeedCase("small20000", "20,000 files of 4 KiB", _ => 4096, 20000, withCode: false),
        new UpdateSpeedCase("one2g", "one file of 2 GiB", _ => 2L << 30, 1, withCode: false),
    };

    public const long CodeBytes = 8L << 20;
    private const long Rest200 = (512L << 20) - (64L << 20) - CodeBytes;

    public string Name { get; }
    public string Description { get; }
    public int Count { get; }
    public bool WithCode { get; }
    private Func<int, long> SizeOf { get; }

    /// <summary>The size of the packed code's unpacked form, or 0 when the case lists no code.</summary>
    public long CodeSize => WithCode ? CodeBytes : 0;

    public static UpdateSpeedCase Named(string name) =>
        All.FirstOrDefault(c => c.Name == name) ?? throw new ArgumentException($"No case \"{name}\"; the cases are {string.Join(", ", All.Select(c => c.Name))}.");

    /// <summary>The listed file names, in list order.</summary>
    public string[] Names() => Enumerable.Range(0, Count).Select(NameOf).ToArray();

    private string NameOf(int i) => WithCode && i == 0 ? "core.bytes" : $"file{i:D5}.bin";

    /// <summary>
    /// Writes the CDN tree under <paramref name="site"/>/cdn and the stored form of the packed code under
    /// <paramref name="site"/>/stored-code (every other file is stored as it is served).
    /// </summary>
    public void Write(string site)
    {
        string version = Path.Combine(site, "cdn", Root, Version);
        Directory.CreateDirectory(version);
        var random = new Random(20261227);
        var list = new List<object>();
        byte[] chunk = new byte[1 << 20];
        for (int i = 0; i < Count; i++)
        {
            string name = NameOf(i);
            long size = SizeOf(i);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            if (WithCode && i == 0)
            {
                byte[] content = new byte[size];
                random.NextBytes(content);
                File.WriteAllBytes(Path.Combine(site, "stored-code"), content);
                md5.AppendData(content);
                using var output = File.Create(Path.Combine(version, name));
                using var gzip = new GZipStream(output, CompressionLevel.Fastest);
                gzip.Write(content);
            }
            else
            {
                using var output = new FileStream(Path.Combine(version, name), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
                for (long left = size; left > 0;)
                {
                    int n = (int)Math.Min(left, chunk.Length);
                    random.NextBytes(chunk.AsSpan(0, n));
                    output.Write(chunk, 0, n);
                    md5.AppendData(chunk, 0, n);
                    left -= n;
                }
            }
            list.Add(new { fileName = name, hash = Convert.ToHexStringLower(md5.GetHashAndReset()) });
        }
        File.WriteAllBytes(Path.Combine(version, "updateList.json"), Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { list })));
        File.WriteAllText(Path.Combine(site, "cdn", Root, "ver.config"), Version);
        File.WriteAllText(Path.Combine(site, "cdn", Root, "debugList.config"), "");
    }

    /// <summary>The CDN file of <paramref name="name"/>.</summary>
    public static string ServedPath(string site, string name) => Path.Combine(site, "cdn", Root, Version, name);

    /// <summary>Fills <paramref name="folder"/> with every file's stored form, as a finished update leaves it.</summary>
    public void Store(string site, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (string name in Names())
        {
            string source = WithCode && name == "core.bytes" ? Path.Combine(site, "stored-code") : ServedPath(site, name);
            File.Copy(source, Path.Combine(folder, name), overwrite: true);
        }
    }
}
