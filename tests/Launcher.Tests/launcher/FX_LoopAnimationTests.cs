/*
 * Checks how FX_LoopAnimation drives an Animator, by stepping the engine by hand and reading back
 * the sprite on show and the normalized time. The Effect helper builds a scene object with
 * renderer, animator and component, and the tests then advance time through the shared
 * EngineFixture. Fields are set before the first step, because that step is where the component
 * takes the animator over.
 */
using Platform.Engine.Display;
using Platform.Engine.Display.Animation;
using Platform.Engine.Objects;
using Platform.Engine.Rendering;

namespace Launcher.Tests.launcher;

public sealed class FX_LoopAnimationTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static AnimationClip Clip(string name, float length, int frames) =>
        new(name, length, Enumerable.Range(0, frames)
            .Select(i => new Sprite(new Texture2D(1, 1, new byte[4]), new RectF(0, 0, 1, 1), name: $"{name}{i}"))
            .ToArray());

    /// <summary>
    /// The controller begins with a two-frame clip under its own name, so a sprite called "spark…"
    /// proves that the effect clip has replaced it. The effect clip lasts 1 second and has 4
    /// frames, so the frame shown is the progress times 4, rounded down.
    /// </summary>
    private (SpriteRenderer Renderer, Animator Animator, FX_LoopAnimation Fx) Effect(bool autoPlay, float speed = 1, float progress = 0)
    {
        var obj = SceneObject.Create("effect");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var animator = obj.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("Player_DefaultAnimation", Clip("Player_DefaultAnimation", 1, 2));
        animator.Controller = controller;
        var fx = obj.AddComponent<FX_LoopAnimation>();
        fx.animationClip = Clip("spark", 1, 4);
        fx.autoPlay = autoPlay;
        fx.autoPlaySpeed = speed;
        fx.progress = progress;
        return (renderer, animator, fx);
    }

    [Fact]
    public void Auto_play_shows_the_effect_clip_and_replays_it_from_the_start_once_a_play_has_finished()
    {
        var (renderer, animator, _) = Effect(autoPlay: true, speed: 2);
        _f.Step(0.1); // start: the animator is taken over
        Assert.True(animator.Enabled);
        Assert.Equal(2f, animator.Speed);

        _f.Step(0.25);
        Assert.Equal("spark2", renderer.Sprite!.Name); // 0.5 of the clip at speed 2
        _f.Step(0.25);
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime); // reached 1.0: replayed from 0
        // Counted from the replay at 0: 0.125 s at speed 2 is 0.25 of the clip, and 0.25 * 4 gives
        // frame 1.
        _f.Step(0.125);
        Assert.Equal("spark1", renderer.Sprite!.Name);
    }

    [Fact]
    public void Without_auto_play_the_pose_holds_at_the_set_progress_however_time_passes()
    {
        var (renderer, animator, fx) = Effect(autoPlay: false, progress: 0.5f);
        _f.Step(0.1);
        _f.Step(3);
        Assert.False(animator.Enabled);
        Assert.Equal("spark2", renderer.Sprite!.Name);
        // 0.9 * 4 = 3.6, so frame 3 shows.
        fx.progress = 0.9f;
        _f.Step(1);
        Assert.Equal("spark3", renderer.Sprite!.Name);
        Assert.Equal(0.9f, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void An_effect_object_without_an_animator_is_logged_and_left_alone()
    {
        var fx = SceneObject.Create("bare").AddComponent<FX_LoopAnimation>();
        fx.autoPlay = true;
        _f.Step();
        _f.Step();
        Assert.Contains(_f.Host.Log.Messages(), m => m.Contains("no animator"));
    }
}
