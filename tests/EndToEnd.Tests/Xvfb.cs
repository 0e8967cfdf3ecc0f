using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace EndToEnd.Tests;

/// <summary>
/// An X server of the test's own (Xvfb on a display number it picks itself) that lets in only clients offering the
/// cookie in <see cref="AuthorityFile"/>, which lies in a temp folder of its own.
/// </summary>
public sealed class Xvfb : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    private readonly string _folder;

    private Xvfb(Process process, string folder, string display)
    {
        _process = process;
        _folder = folder;
        Display = display;
    }

    /// <summary>Why Xvfb cannot run here, or null when it can.</summary>
    public static string? Unavailable => Binary == null ? "Xvfb is not installed: install xvfb (.ci/run does)." : null;

    /// <summary>The server's display, as DISPLAY names it (":N").</summary>
    public string Display { get; }

    /// <summary>The credentials the server takes.</summary>
    public string AuthorityFile => Path.Combine(_folder, "Xauthority");

    private static string? Binary => Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(folder => Path.Combine(folder, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Starts the server and returns once it takes connections.</summary>
    public static Xvfb Start()
    {
        string binary = Binary ?? throw new InvalidOperationException(Unavailable);
        string folder = Path.Combine(Path.GetTempPath(), "e2e-xvfb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        WriteAuthority(Path.Combine(folder, "Xauthority"));
        // -displayfd has the server take a free display number itself and write it on standard output once it is ready.
        var start = new ProcessStartInfo(binary) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-displayfd", "1", "-auth", Path.Combine(folder, "Xauthority"), "-nolisten", "tcp", "-screen", "0", "64x64x24" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartLimit) || !int.TryParse(number.Result, out int display))
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
            Directory.Delete(folder, recursive: true);
            throw new InvalidOperationException($"Xvfb did not start within {StartLimit.TotalSeconds} s.");
        }
        return new Xvfb(process, folder, ":" + display);
    }

    // One MIT-MAGIC-COOKIE-1 entry for any display (family "wild"): the server takes every entry of the file.
    private static void WriteAuthority(string path)
    {
        using var file = new BinaryWriter(File.Create(path));
        void BigEndian(int value)
        {
            file.Write((byte)(value >> 8));
            file.Write((byte)(value & 0xFF));
        }
        void Counted(byte[] bytes)
        {
            BigEndian(bytes.Length);
            file.Write(bytes);
        }
        const int FamilyWild = 0xFFFF;
        BigEndian(FamilyWild);
        Counted([]);
        Counted([]);
        Counted("MIT-MAGIC-COOKIE-1"u8.ToArray());
        Counted(RandomNumberGenerator.GetBytes(16));
    }

    public void Dispose()
    {
        // SIGTERM, so that the server removes its socket and lock file; a kill would leave them behind.
        const int SigTerm = 15;
        if (!_process.HasExited && kill(_process.Id, SigTerm) == 0) _process.WaitForExit(10_000);
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
