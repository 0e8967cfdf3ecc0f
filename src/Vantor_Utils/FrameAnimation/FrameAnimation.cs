using System;

namespace Vantor.Utils.FrameAnimation;

/// <summary>A flip-book of sprites already in <see cref="FrameAnimationAbstract.Sprites"/>; it loads nothing.</summary>
[Serializable]
public class FrameAnimation : FrameAnimationAbstract
{
    /// <summary>Number of frames.</summary>
    public int FrameCount = 30;
    /// <summary>Frames per second.</summary>
    public int FrameRate = 30;

    /// <summary>A 30-frame animation at 30 frames per second.</summary>
    public FrameAnimation() => Speed = 1;

    /// <inheritdoc />
    public override int FrameCountAbstract => FrameCount;
    /// <inheritdoc />
    public override int FrameRateVirtual => FrameRate;
    /// <inheritdoc />
    protected override LoadSprite? Load => null;
}
