namespace Platform.Engine.Logging;

/// <summary>What a failed write to standard output or standard error says about the stream.</summary>
public static class StandardStreams
{
    private const int BadFileDescriptor = 9; // EBADF on Linux, macOS and the BSDs alike

    /// <summary>
    /// Whether <paramref name="e"/>, thrown by a write to a standard stream, says the stream is closed (started with
    /// it closed, as <c>&gt;&amp;-</c> does, or open only for reading). The runtime words that failure as "Access to
    /// the path is denied", which names neither the stream nor what is wrong with it.
    /// </summary>
    public static bool IsClosedError(Exception e) =>
        !OperatingSystem.IsWindows()
        && (e is IOException { HResult: BadFileDescriptor } || e.InnerException is IOException { HResult: BadFileDescriptor });
}
