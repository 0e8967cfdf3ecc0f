using System.Diagnostics;

namespace Tests.Shared;

/// <summary>
/// A small tmpfs mounted over a folder for one test: a disk that really fills up or really turns read-only (file
/// modes do not stop root, a read-only mount does). Unmounted when disposed.
/// </summary>
public sealed class TmpfsMount : IDisposable
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);
    private bool _mounted;

    private TmpfsMount(string path) => Path = path;

    /// <summary>Why no tmpfs can be mounted here (not Linux, not root, no mount tool), or null when one can.</summary>
    public static string? Unavailable => s_unavailable.Value;

    /// <summary>The folder the tmpfs is mounted over.</summary>
    public string Path { get; }

    /// <summary>Mounts an empty tmpfs of <paramref name="sizeBytes"/> over <paramref name="folder"/> (made when missing).</summary>
    public static TmpfsMount Over(string folder, long sizeBytes)
    {
        Directory.CreateDirectory(folder);
        var mount = new TmpfsMount(folder);
        Run("mount", "-t", "tmpfs", "-o", $"size={sizeBytes}", "tmpfs", folder);
        mount._mounted = true;
        return mount;
    }

    /// <summary>Turns the mounted file system read-only.</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    /// <summary>Writes a filler file until the file system has no byte left; returns the bytes written.</summary>
    public long Fill()
    {
        long written = 0;
        byte[] chunk = new byte[4096];
        try
        {
            using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
            // Bounded by the mount's size: a tmpfs refuses the write that would pass it.
            for (int i = 0; i < 1 << 20; i++)
            {
                filler.Write(chunk);
                written += chunk.Length;
            }
        }
        catch (IOException)
        {
        }
        return written;
    }

    public void Dispose()
    {
        if (!_mounted) return;
        _mounted = false;
        // A process killed a moment ago may still hold a file open there: the lazy unmount detaches it all the same.
        try { Run("umount", Path); }
        catch (InvalidOperationException) { Run("umount", "-l", Path); }
    }

    private static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        string errors = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} did not finish");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Trim()}");
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs mount needs Linux";
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tmpfs-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var probe = Over(folder, 64 * 1024)) probe.MakeReadOnly();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "cannot mount a tmpfs here (it needs root and the mount tool): " + e.Message;
        }
        finally
        {
            try { Directory.Delete(folder); } catch (IOException) { }
        }
    }
}

/// <summary>A fact that needs a tmpfs mount: it skips itself, saying why, where none can be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (TmpfsMount.Unavailable is string why) Skip = why;
    }
}

/// <summary>A theory that needs a tmpfs mount: it skips itself, saying why, where none can be mounted.</summary>
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    public TmpfsTheoryAttribute()
    {
        if (TmpfsMount.Unavailable is string why) Skip = why;
    }
}
