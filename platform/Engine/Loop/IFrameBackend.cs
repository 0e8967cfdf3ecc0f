using Platform.Engine.Input;

namespace Platform.Engine.Loop;

/// <summary>What a frame loop runs frames on: a window that reads input and shows frames, or nothing at all.</summary>
public interface IFrameBackend : IDisposable
{
    /// <summary>Starts a frame: reads this frame's input into <paramref name="input"/>; false once the user asked to close.</summary>
    bool BeginFrame(InputState input);

    /// <summary>Shows the frame the host just ran (its render layers drawn) and paces the loop.</summary>
    void EndFrame(EngineHost host);

    /// <summary>Writes a PNG of the host's current frame to <paramref name="path"/>; false when this backend has no pixels.</summary>
    bool SaveScreenshot(EngineHost host, string path);
}
