using System.Diagnostics;
using Platform.Engine.Input;

namespace Platform.Engine.Loop;

/// <summary>
/// Frames without a window: no input, nothing drawn. With a target rate it sleeps out the rest of each frame so a
/// headless app does not spin a core; with none (tests, benchmarks) frames follow one another at once.
/// </summary>
public sealed class HeadlessBackend : IFrameBackend
{
    private readonly double _frameSeconds;
    private long _frameStart = Stopwatch.GetTimestamp();

    /// <summary>Creates the backend; <paramref name="targetFps"/> of 0 runs frames back to back.</summary>
    public HeadlessBackend(int targetFps = 0)
    {
        if (targetFps < 0) throw new ArgumentOutOfRangeException(nameof(targetFps), "A frame rate cannot be negative.");
        _frameSeconds = targetFps == 0 ? 0 : 1.0 / targetFps;
    }

    /// <inheritdoc />
    public bool BeginFrame(InputState input)
    {
        _frameStart = Stopwatch.GetTimestamp();
        return true;
    }

    /// <inheritdoc />
    public void EndFrame(EngineHost host)
    {
        if (_frameSeconds <= 0) return;
        double left = _frameSeconds - Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <inheritdoc />
    public bool SaveScreenshot(EngineHost host, string path)
    {
        host.Log.Warning($"No screenshot written to {path}: a headless run draws nothing.");
        return false;
    }

    /// <inheritdoc />
    public void Dispose() { }
}
