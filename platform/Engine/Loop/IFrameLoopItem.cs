namespace Platform.Engine.Loop;

/// <summary>Work run once per frame at its timing until it answers that it is done.</summary>
public interface IFrameLoopItem
{
    /// <summary>Does this frame's work; true to run again next frame.</summary>
    bool Step();
}
