/*
 * Checks sprite animation at two levels: how a clip picks a frame for a normalised time, and how
 * an Animator moves through a controller's state and writes the chosen sprite to the
 * SpriteRenderer on the same object. Time comes from the fixture's Step, or from Evaluate when the
 * animator is disabled, so the positions are exact and need no real waiting.
 */
using Platform.Engine.Display;
using Platform.Engine.Display.Animation;
using Platform.Engine.Objects;
using Platform.Engine.Rendering;

namespace Platform.Tests.Display;

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Names each frame after the clip plus its index, such as c0 to c3, so that a test can tell
    /// from the sprite's name which frame is showing.
    /// </summary>
    internal static AnimationClip Clip(string name, float length, int frames) =>
        new(name, length, Enumerable.Range(0, frames)
            .Select(i => new Sprite(new Texture2D(1, 1, new byte[4]), new RectF(0, 0, 1, 1), name: $"{name}{i}"))
            .ToArray());

    /// <summary>
    /// With 4 frames the index is the whole part of time * 4, held within 0 to 3: 0.24 gives 0.96
    /// and so frame 0, while 1 and 7 stay on the last frame. Negative and NaN times give the first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.24f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.99f, 3)]
    [InlineData(1f, 3)]
    [InlineData(7f, 3)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    public void A_clip_shows_the_frame_of_its_normalised_time(float time, int frame) =>
        Assert.Equal($"c{frame}", Clip("c", 1, 4).Sample(time).Name);

    [Fact]
    public void An_enabled_animator_enters_the_default_state_and_advances_by_scaled_time_times_speed()
    {
        var obj = SceneObject.Create("fx");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var animator = obj.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("idle", Clip("c", 2, 4));
        animator.Controller = controller;
        animator.Speed = 2;

        _f.Step(0.5);
        _f.Step(0.5);
        var state = animator.GetCurrentStateInfo(0);
        Assert.Equal("idle", state.StateName);
        Assert.Equal(1f, state.NormalizedTime, 3); // first frame 0.5 s, second 0.5 s: 1 s at speed 2 over a 2 s clip
        Assert.Equal("c3", renderer.Sprite!.Name);

        // One more second at speed 2 over the 2 s clip adds 1, taking the normalised time to about
        // 2.
        _f.Step(1);
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > 1f); // a play does not wrap by itself
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentStateInfo(1));
    }

    [Fact]
    public void An_override_controller_replaces_a_clip_by_name_and_a_disabled_animator_moves_only_when_evaluated()
    {
        var obj = SceneObject.Create("fx");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var animator = obj.AddComponent<Animator>();
        var original = new AnimatorController();
        original.AddState("play", Clip("base", 1, 2));
        // The key is the name of the clip, "base", not that of the state, "play"; Play below still
        // uses the state name.
        animator.Controller = new AnimatorOverrideController(original) { ["base"] = Clip("fx", 1, 2) };
        animator.Enabled = false;

        // Play shows its frame at once, without a step: 0.75 of 2 frames is 1.5, so frame 1 of the
        // replacement clip.
        animator.Play("play", 0, 0.75f);
        Assert.Equal("fx1", renderer.Sprite!.Name);
        _f.Step(1);
        Assert.Equal(0.75f, animator.GetCurrentStateInfo(0).NormalizedTime);
        // On a 1 s clip 0.25 adds a quarter, so 0.75 becomes 1; the full second stepped before
        // added nothing.
        animator.Evaluate(0.25f);
        Assert.Equal(1f, animator.GetCurrentStateInfo(0).NormalizedTime);
    }
}
