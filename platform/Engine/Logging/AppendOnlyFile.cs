using System.Runtime.InteropServices;

namespace Platform.Engine.Logging;

/// <summary>
/// Opens a file whose every write lands at its end, whoever else writes it. <see cref="FileMode.Append"/> alone does
/// not do that on Unix: the runtime opens the file without O_APPEND, seeks to its end once and then writes at a
/// position it keeps itself, so two writers overwrite each other's lines. On Linux the open file is switched to
/// O_APPEND, with which the system puts each write at the file's end at that moment, the positioned writes the
/// runtime makes included (POSIX systems such as macOS honour the position, so there the runtime's append stays).
/// </summary>
internal static class AppendOnlyFile
{
    private const int GetStatusFlags = 3, SetStatusFlags = 4;

    /// <summary>Opens (or creates) <paramref name="path"/> for appending, unbuffered; throws when it cannot.</summary>
    public static FileStream Open(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        int appendFlag = OperatingSystem.IsLinux() ? 0x400 : 0;
        if (appendFlag == 0) return stream; // elsewhere the runtime's own append is all there is
        try
        {
            int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
            int flags = fcntl(fd, GetStatusFlags, 0);
            if (flags == -1 || fcntl(fd, SetStatusFlags, flags | appendFlag) == -1)
                throw new IOException($"Cannot open \"{path}\" for appending: fcntl failed with error {Marshal.GetLastPInvokeError()}.");
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return stream;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command, int argument);
}
