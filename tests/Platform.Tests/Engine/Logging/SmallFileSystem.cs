using System.Diagnostics;

namespace Platform.Tests.Engine.Logging;

/// <summary>
/// A 1 MiB tmpfs mounted on a temp folder, for tests that need a disk that really fills up; unmounted and removed
/// afterwards. <see cref="TryMount"/> answers null where mounting is not allowed (not root, in a container without
/// the right).
/// </summary>
public sealed class SmallFileSystem : IDisposable
{
    private SmallFileSystem(string path) => Path = path;

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    public static SmallFileSystem? TryMount()
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "small-fs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", path)) return new SmallFileSystem(path);
        Directory.Delete(path);
        return null;
    }

    /// <summary>Takes up every free byte with a file, whose path it returns.</summary>
    public string Fill()
    {
        string filler = System.IO.Path.Combine(Path, "filler");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException) { }
        // What is left under a block goes one byte at a time.
        try
        {
            while (true) { stream.WriteByte(0); stream.Flush(); }
        }
        catch (IOException) { }
        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static bool Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; } // no such command
    }
}
