using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.Logging;
using Platform.Engine.Loop;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// The native window backend of the frame loop: reads input before each frame, draws the host's render layers
/// after it and shows the frame. One window per process.
/// </summary>
public sealed class GameWindow : IFrameBackend
{
    private static int s_open;
    private readonly WindowOptions _options;
    private readonly RaylibDrawSurface _surface;
    private bool _disposed;

    /// <summary>Opens the window.</summary>
    /// <exception cref="WindowUnavailableException">There is no display to open it on (see <see cref="DisplayProblem"/>).</exception>
    /// <exception cref="InvalidOperationException">A window is already open in this process.</exception>
    public GameWindow(WindowOptions? options = null, EngineLog? log = null)
    {
        _options = options ?? new WindowOptions();
        // The native window library crashes the process on a display it cannot open, instead of failing: ask first.
        if (DisplayProblem() is string problem) throw new WindowUnavailableException(problem);
        if (Interlocked.Exchange(ref s_open, 1) == 1) throw new InvalidOperationException("A window is already open in this process.");
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
            if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("The window could not be created (no usable OpenGL display).");
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is input for the app, not a close request
            Raylib.SetTargetFPS(_options.TargetFps);
            Rlgl.DisableBackfaceCulling(); // 2D triangles arrive in either winding
            _surface = new RaylibDrawSurface(_options, log);
        }
        catch
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            Interlocked.Exchange(ref s_open, 0);
            throw;
        }
    }

    /// <summary>The text shown when there is no display.</summary>
    public const string NoDisplayMessage = "No display: DISPLAY is not set. Run under X or xvfb-run, or pass --headless.";

    /// <summary>Whether a display is named to open a window on (whether it can be opened is <see cref="DisplayProblem"/>'s).</summary>
    public static bool IsDisplayAvailable
        => !UsesX11 || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The longest wait for the display's server to answer a connection before it counts as unreachable.</summary>
    public static readonly TimeSpan DisplayAnswerWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Why no window can open here (no display named, no X client library, a display that cannot be reached or
    /// refuses this user), naming the display and what to do; null when the display took a connection.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!UsesX11) return null;
        // The app asks before anything is made and the window asks again as it opens: a display that took a
        // connection is not asked twice.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (display != null && display == s_reachedDisplay) return null;
        string? problem = X11Display.Problem(DisplayAnswerWait);
        if (problem == null) s_reachedDisplay = display;
        return problem;
    }

    private static volatile string? s_reachedDisplay;

    private static bool UsesX11 => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>The surface the render layers draw on.</summary>
    public RaylibDrawSurface Surface => _surface;

    /// <inheritdoc />
    public bool BeginFrame(InputState input)
    {
        if (Raylib.WindowShouldClose()) return false;
        InputReader.Read(input);
        return true;
    }

    /// <inheritdoc />
    public void EndFrame(EngineHost host)
    {
        Raylib.BeginDrawing();
        Draw(host);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws the host's current frame once more and writes it as a PNG to <paramref name="path"/> (its folder made
    /// when missing); false, with an error logged, when it cannot be written.
    /// </summary>
    public bool SaveScreenshot(EngineHost host, string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run's work is done by now: a folder that cannot be made costs the picture, not the run.
            host.Log.Error($"The screenshot could not be written to {full}: {e.Message}");
            return false;
        }
        Raylib.BeginDrawing();
        Draw(host);
        // The built-in screenshot drops the folder of its path; read the back buffer and export it ourselves.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
        bool written = Raylib.ExportImage(shot, full);
        Raylib.UnloadImage(shot);
        Raylib.EndDrawing();
        if (!written) host.Log.Error($"The screenshot could not be written to {full}.");
        return written;
    }

    private void Draw(EngineHost host)
    {
        var c = _options.ClearColor;
        Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        host.Render(_surface);
        _surface.EndFrame();
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _surface.Dispose();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }
}
