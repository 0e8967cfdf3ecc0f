using Platform.Engine.Display;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Platform.Engine.Timing;

namespace Vantor.Utils.FrameAnimation;

/// <summary>
/// A flip-book on a sprite renderer at a fixed frame rate, loading missing frames through the subclass's loader.
/// It has no frame hook of its own: the game code calls <see cref="Update"/> once per frame.
/// </summary>
public abstract class FrameAnimationAbstract
{
    /// <summary>Where the frames are shown.</summary>
    public SpriteRenderer? SpriteRenderer;
    /// <summary>The frames; a missing element is loaded on demand.</summary>
    public Sprite?[]? Sprites;
    /// <summary>While set, <see cref="Update"/> does nothing.</summary>
    public bool Pause;
    /// <summary>Multiplier of the elapsed time.</summary>
    public float Speed = 1;

    private int _currentIndex;
    private float _time;
    private float _frameTime;
    private bool _isPlay;

    /// <summary>Whether to wrap to frame 0 after the last frame.</summary>
    public virtual bool LoopVirtual => true;
    /// <summary>Number of frames.</summary>
    public abstract int FrameCountAbstract { get; }
    /// <summary>Frames per second.</summary>
    public abstract int FrameRateVirtual { get; }
    /// <summary>The frame loader, or null.</summary>
    protected abstract LoadSprite? Load { get; }

    /// <summary>Whether the animation is playing.</summary>
    public bool IsPlay => _isPlay;

    /// <summary>Starts from frame 0 at the current frame rate, keeping frames already loaded.</summary>
    public void Play()
    {
        Sprites ??= new Sprite?[FrameCountAbstract];
        _currentIndex = 0;
        _time = 0;
        _frameTime = 1f / FrameRateVirtual;
        _isPlay = true;
        ShowCurrent();
    }

    /// <summary>Stops; the frame index and the shown sprite stay.</summary>
    public void Stop() => _isPlay = false;

    /// <summary>Advances at most one frame once the frame time has been reached (the surplus is dropped).</summary>
    public void Update()
    {
        if (!_isPlay || Pause) return;
        _time += GameTime.DeltaTime * Speed;
        if (_time >= _frameTime)
        {
            _currentIndex++;
            _time = 0;
            ShowCurrent();
        }
    }

    private void ShowCurrent()
    {
        var sprites = Sprites!;
        if (LoopVirtual && _currentIndex >= sprites.Length) _currentIndex = 0;
        if (!EngineObject.IsAlive(SpriteRenderer)) return;
        if (_currentIndex >= sprites.Length) return;

        var sprite = sprites[_currentIndex];
        if (sprite != null)
        {
            SpriteRenderer!.Sprite = sprite;
            return;
        }
        var load = Load;
        if (load == null)
        {
            Log.Error("FrameAnimation 需配置 Load 加载图");
            return;
        }
        load(_currentIndex, (index, loaded) =>
        {
            // The array may have been replaced meanwhile; a frame outside it is dropped rather than crashing the loader.
            var current = Sprites;
            if (current != null && index >= 0 && index < current.Length) current[index] = loaded;
            if (index == _currentIndex && EngineObject.IsAlive(SpriteRenderer)) SpriteRenderer!.Sprite = loaded;
        });
    }
}
