using System.Diagnostics;

namespace Tests.Shared;

/// <summary>
/// A folder of its own under the temp folder for one test, fixture or child process, removed with all it holds when
/// disposed. Every child process wants one (<see cref="GiveTo"/>): the runtime of a child that is killed, or that a
/// signal ends, leaves its diagnostic pipes in its temp folder, and only a folder of the child's own goes with them.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>Makes a new empty folder whose name starts with <paramref name="prefix"/>.</summary>
    public TempFolder(string prefix)
    {
        // A short name: a child's runtime puts Unix sockets in it, whose whole path must stay under 108 bytes.
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>The path of <paramref name="relativePath"/> inside the folder (nothing is made).</summary>
    public string Combine(string relativePath) => System.IO.Path.Combine(Path, relativePath);

    /// <summary>Makes this folder the temp folder of the process <paramref name="start"/> starts.</summary>
    public void GiveTo(ProcessStartInfo start) => start.Environment["TMPDIR"] = Path;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
