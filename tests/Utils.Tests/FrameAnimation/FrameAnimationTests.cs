/*
 * Checks how a frame animation chooses and shows sprites as engine time passes. The fixture
 * supplies the clock and the log, and the renderer built in the constructor receives the sprites.
 * Tests start an animation with Play, then call Frame, which moves the clock and runs Update by
 * hand. The shown frame is identified by comparing sprite references, so Frames builds a new
 * sprite for each index.
 */
using Platform.Engine.Display;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Vantor.Utils.FrameAnimation;
using Anim = Vantor.Utils.FrameAnimation.FrameAnimation;

namespace Utils.Tests.FrameAnimation;

public sealed class FrameAnimationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// scene object is created.
    /// </summary>
    private readonly EngineFixture _engine = new();
    private readonly SpriteRenderer _renderer;

    public FrameAnimationTests() => _renderer = SceneObject.Create("anim").AddComponent<SpriteRenderer>();

    public void Dispose() => _engine.Dispose();

    private static Sprite[] Frames(int count) =>
        Enumerable.Range(0, count).Select(i => Sprite.FromTexture(new Texture2D(1, 1, new byte[4], "f" + i))).ToArray();

    private Anim Make(int count, int rate = 30)
    {
        var anim = new Anim { FrameCount = count, FrameRate = rate, SpriteRenderer = _renderer, Sprites = Frames(count) };
        return anim;
    }

    private void Frame(FrameAnimationAbstract anim, double seconds)
    {
        // The clock has to move first: Update works from engine time, so the reverse order would
        // test the previous step's time.
        _engine.Step(seconds);
        anim.Update();
    }

    [Fact]
    public void Advances_one_frame_per_update_however_long_the_frame()
    {
        var anim = Make(30);
        anim.Play();
        Assert.Same(anim.Sprites![0], _renderer.Sprite);
        // At 30 frames a second a frame lasts about 0.033 s. A step of 0.1 s covers three of them
        // but moves one frame, and the excess is not carried over: otherwise the first 0.02 s step
        // below would already advance. The two 0.02 s steps add up to 0.04 s and together move one
        // frame.
        Frame(anim, 0.1);
        Assert.Same(anim.Sprites[1], _renderer.Sprite);
        Frame(anim, 0.04);
        Assert.Same(anim.Sprites[2], _renderer.Sprite);
        Frame(anim, 0.02);
        Assert.Same(anim.Sprites[2], _renderer.Sprite);
        Frame(anim, 0.02);
        Assert.Same(anim.Sprites[3], _renderer.Sprite);
    }

    [Fact]
    public void Wraps_after_the_last_frame()
    {
        var anim = Make(3);
        anim.Play();
        for (int i = 0; i < 3; i++) Frame(anim, 0.05);
        Assert.Same(anim.Sprites![0], _renderer.Sprite);
    }

    private sealed class Once : Anim
    {
        public override bool LoopVirtual => false;
    }

    [Fact]
    public void Without_looping_the_last_frame_stays()
    {
        var anim = new Once { FrameCount = 3, SpriteRenderer = _renderer, Sprites = Frames(3) };
        anim.Play();
        // Two updates reach index 2; the other four show that it holds there while IsPlay stays
        // true.
        for (int i = 0; i < 6; i++) Frame(anim, 0.05);
        Assert.Same(anim.Sprites![2], _renderer.Sprite);
        Assert.True(anim.IsPlay);
    }

    [Fact]
    public void Pause_speed_stop_and_play()
    {
        var anim = Make(10, rate: 10);
        anim.Play();
        anim.Pause = true;
        Frame(anim, 1);
        Assert.Same(anim.Sprites![0], _renderer.Sprite);
        anim.Pause = false;
        anim.Speed = 2;
        // At rate 10 a frame lasts 0.1 s, so 0.05 s is enough only because Speed is 2.
        Frame(anim, 0.05);
        Assert.Same(anim.Sprites[1], _renderer.Sprite);
        anim.Stop();
        Frame(anim, 1);
        Assert.Same(anim.Sprites[1], _renderer.Sprite);
        Assert.False(anim.IsPlay);
        anim.Play();
        // Stop left sprite 1 on the renderer; Play starts again from frame 0.
        Assert.Same(anim.Sprites[0], _renderer.Sprite);
    }

    [Fact]
    public void Scaled_time_drives_it()
    {
        var anim = Make(10);
        anim.Play();
        _engine.Host.Time.TimeScale = 0;
        Frame(anim, 1);
        Assert.Same(anim.Sprites![0], _renderer.Sprite);
    }

    [Fact]
    public void Frame_rate_zero_stays_on_the_first_frame()
    {
        var anim = Make(3, rate: 0);
        anim.Play();
        Frame(anim, 100);
        Assert.Same(anim.Sprites![0], _renderer.Sprite);
    }

    [Fact]
    public void Missing_frame_without_a_loader_logs_and_keeps_the_sprite()
    {
        var anim = new Anim { FrameCount = 2, SpriteRenderer = _renderer };
        var shown = Frames(1)[0];
        _renderer.Sprite = shown;
        anim.Play();
        Frame(anim, 0.05);
        Assert.Same(shown, _renderer.Sprite);
        Assert.Equal(2, anim.Sprites!.Length);
        // One error comes from Play asking for frame 0 and one from the update that moves to frame
        // 1. The Sprites array is still created with FrameCount entries.
        Assert.Equal(2, _engine.Host.Log.Messages(LogLevel.Error).Count(m => m == "FrameAnimation 需配置 Load 加载图"));
    }

    private sealed class Loading : FrameAnimationAbstract
    {
        /// <summary>
        /// Keeps the completion callbacks so that a test decides when, and in which order, the
        /// loads finish.
        /// </summary>
        public readonly List<(int Index, LoadComplete Complete)> Requests = new();
        public override int FrameCountAbstract => 3;
        public override int FrameRateVirtual => 10;
        protected override LoadSprite Load => (i, done) => Requests.Add((i, done));
    }

    [Fact]
    public void Late_load_of_a_frame_no_longer_current_only_fills_the_array()
    {
        var anim = new Loading { SpriteRenderer = _renderer };
        anim.Play();
        Frame(anim, 0.1);
        Assert.Equal(new[] { 0, 1 }, anim.Requests.Select(r => r.Index));

        var frames = Frames(2);
        // Frame 1 is current by now, so the result for frame 0 is stored but must not reach the
        // renderer.
        anim.Requests[0].Complete(0, frames[0]);
        Assert.Same(frames[0], anim.Sprites![0]);
        Assert.Null(_renderer.Sprite);

        anim.Requests[1].Complete(1, frames[1]);
        Assert.Same(frames[1], _renderer.Sprite);

        // The first step moves to frame 2 and makes the third request; the second wraps to frame
        // 0, which comes from the array without a new request.
        Frame(anim, 0.1);
        Frame(anim, 0.1);
        Assert.Same(frames[0], _renderer.Sprite);
        Assert.Equal(3, anim.Requests.Count);
    }

    [Fact]
    public void Destroyed_renderer_is_left_alone()
    {
        var anim = Make(3);
        anim.Play();
        Component.DestroyNow(_renderer);
        // The step is long enough to move to frame 1, so an unchanged sprite shows that the
        // destroyed renderer was not written to.
        Frame(anim, 0.05);
        Assert.Same(anim.Sprites![0], _renderer.Sprite);
    }
}
