using System.Runtime.InteropServices;

namespace Platform.Window;

/// <summary>
/// Asks the X server that DISPLAY names whether this process may connect, before the window library tries: that
/// library crashes the process on a display it cannot open, and cannot be asked anything once it has failed.
/// </summary>
internal static unsafe class X11Display
{
    // The window library shipped with the bindings is built for X11 alone (a Wayland session serves it through
    // XWayland's DISPLAY), and loads the X client library under this name.
    private const string ClientLibrary = "libX11.so.6";

    /// <summary>
    /// Why no window can open on the display DISPLAY names, or null when its X server took a connection. A server
    /// that accepts the connection and never answers is given up after <paramref name="answerWait"/>.
    /// </summary>
    public static string? Problem(TimeSpan answerWait)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return GameWindow.NoDisplayMessage;
        if (!NativeLibrary.TryLoad(ClientLibrary, out nint library)
            || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out nint open)
            || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out nint close))
        {
            return $"No display: the X client library {ClientLibrary} is not installed, and the window needs it to open on \"{display}\" (DISPLAY). " +
                   "Install it (Debian: apt-get install libx11-6), or pass --headless.";
        }

        // The connection is made on a thread of its own: Xlib waits for the server's answer without a limit.
        var answered = new ManualResetEventSlim();
        bool opened = false;
        var probe = new Thread(() =>
        {
            nint name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                nint connection = ((delegate* unmanaged<nint, nint>)open)(name);
                if (connection != 0) ((delegate* unmanaged<nint, int>)close)(connection);
                opened = connection != 0;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
                answered.Set();
            }
        }) { IsBackground = true, Name = "X display probe" };
        probe.Start();

        string whatToDo = "Set DISPLAY to a running X server that lets this user in, run under xvfb-run, or pass --headless.";
        if (!answered.Wait(answerWait))
            return $"No display: the X server of \"{display}\" (DISPLAY) did not answer within {answerWait.TotalSeconds:0} s. " + whatToDo;
        // Only once the probe is done: a probe still waiting on its server sets the event later.
        answered.Dispose();
        if (opened) return null;
        string? authority = Environment.GetEnvironmentVariable("XAUTHORITY");
        string credentials = string.IsNullOrEmpty(authority) ? "XAUTHORITY is not set, so ~/.Xauthority" : $"XAUTHORITY \"{authority}\"";
        return $"No display: the X display \"{display}\" (DISPLAY) cannot be opened: no X server runs there, or it refuses this user " +
               $"({credentials} holds the credentials offered). " + whatToDo;
    }
}
