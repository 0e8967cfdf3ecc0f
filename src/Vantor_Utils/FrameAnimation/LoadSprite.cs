using Platform.Engine.Display;

namespace Vantor.Utils.FrameAnimation;

/// <summary>Loads frame <paramref name="frameIndex"/> and calls <paramref name="complete"/> with it, at once or later.</summary>
public delegate void LoadSprite(int frameIndex, LoadComplete complete);

/// <summary>Hands a loaded frame back to the animation.</summary>
public delegate void LoadComplete(int frameIndex, Sprite sprite);
