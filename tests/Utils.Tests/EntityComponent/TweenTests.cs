/*
 * Pins how a tween advances, completes and is removed, and when it returns to the free list. Time
 * comes in two ways: engine frames stepped by the fixture and passed on by EntityDriver, or direct
 * calls to Update with a chosen delta. The callbacks append to _log, and a test compares the whole
 * log, so a callback too many fails as surely as a missing one. Where a test needs a reference to
 * the tween a component uses, it disposes one of its own first, and the component then takes that
 * one from the pool.
 */
using Platform.Engine.Objects;
using Vantor.Utils.EntityComponent;
using EcPool = Vantor.Utils.EntityComponent.Pool;

namespace Utils.Tests.EntityComponent;

public sealed class TweenTests
{
    private readonly List<string> _log = new();

    /// <summary>
    /// An empty pool is what makes the identity checks work: a tween disposed in a test is then
    /// known to be the next one taken.
    /// </summary>
    public TweenTests() => EcPool.Clear();

    /// <summary>
    /// Logs elapsed time and duration, so "progress 0.4 1" means 0.4 of a tween of length 1.
    /// </summary>
    private Tween.TweenUpdate Progress => (current, max) => _log.Add($"progress {current} {max}");
    private Tween.TweenComplete Done => max => _log.Add($"complete {max}");

    /// <summary>An entity ticked by the engine's frames, with one component to run tweens on.</summary>
    private static (TestEntity Entity, Mover Component) Driven()
    {
        // The entity is no scene object itself, so a driver behaviour has to pass it the frames.
        // The tests create the EngineFixture before calling this.
        var entity = new TestEntity();
        Mover component = entity.AddComponent<Mover>();
        SceneObject.Create("driver").AddComponent<EntityDriver>().Entity = entity;
        return (entity, component);
    }

    [Fact]
    public void A_tween_advances_linearly_with_the_frames_and_completes_clamped_to_its_duration()
    {
        using var f = new EngineFixture();
        (_, Mover component) = Driven();
        component.Tween(1.0f, Progress, Done);

        for (int i = 0; i < 5; i++) f.Step(0.4);

        // Elapsed time goes 0.4, 0.8, then 1.2 clamped to 1, which completes it; the last two of
        // the five steps log nothing.
        Assert.Equal(new[] { "progress 0.4 1", "progress 0.8 1", "progress 1 1", "complete 1" }, _log);
    }

    [Fact]
    public void A_tween_follows_scaled_time_and_stands_still_while_it_is_zero()
    {
        using var f = new EngineFixture();
        (_, Mover component) = Driven();
        component.Tween(1.0f, Progress, Done);

        f.Host.Time.TimeScale = 0;
        f.Step(5);
        f.Host.Time.TimeScale = 0.5f;
        f.Step(1);

        // Scale 0 turns the step of 5 into a delta of 0, which still reports progress; scale 0.5
        // turns the step of 1 into 0.5.
        Assert.Equal(new[] { "progress 0 1", "progress 0.5 1" }, _log);
    }

    [Fact]
    public void A_tween_of_zero_duration_completes_on_its_first_update()
    {
        using var f = new EngineFixture();
        (_, Mover component) = Driven();
        component.Tween(0f, Progress, Done);

        f.Step(0.1);
        f.Step(0.1);

        // The first delta of 0.1 is clamped to the duration 0, so progress and completion come
        // together, and the second step finds nothing to run.
        Assert.Equal(new[] { "progress 0 0", "complete 0" }, _log);
    }

    [Fact]
    public void A_tween_without_a_progress_callback_never_advances_or_completes()
    {
        var entity = new TestEntity();
        Mover component = entity.AddComponent<Mover>();
        // Each update below is longer than the duration, so Done would be logged if the missing
        // progress callback did not hold the tween back.
        component.Tween(0.5f, null!, Done);

        entity.Update(1);
        entity.Update(1);

        Assert.Empty(_log);
    }

    [Fact]
    public void A_tween_of_NaN_duration_keeps_reporting_progress()
    {
        var entity = new TestEntity();
        entity.AddComponent<Mover>().Tween(float.NaN, Progress, Done);

        entity.Update(1);
        entity.Update(1);

        // Comparisons with NaN are false, so elapsed time is neither clamped nor found to have
        // reached the end, and it keeps growing.
        Assert.Equal(new[] { "progress 1 NaN", "progress 2 NaN" }, _log);
    }

    [Fact]
    public void A_completed_tween_leaves_its_component_with_its_callbacks_cleared()
    {
        var entity = new TestEntity();
        Mover component = entity.AddComponent<Mover>();
        var known = new Tween();
        known.Dispose(); // the next tween taken is this one
        component.Tween(1f, Progress, Done);

        entity.Update(2);
        entity.Update(2);
        // Ticking the finished tween by hand logs nothing because its callbacks are gone, and
        // removing it again does no harm.
        known.Update(5);
        component.RemoveTween(known);

        Assert.Equal(new[] { "progress 1 1", "complete 1" }, _log);
    }

    [Fact]
    public void A_completed_tween_takes_only_itself_out_of_the_free_lists()
    {
        var entity = new TestEntity();
        Mover component = entity.AddComponent<Mover>();
        var pooledComponent = new Recorder();
        pooledComponent.AddToPool();
        var pooledCommand = new MoveCommand();
        pooledCommand.AddToPool();
        // The free list hands out the tween returned last, so disposing the spare before the known
        // one makes the component take the known one.
        var spareTween = new Tween();
        spareTween.Dispose();
        var known = new Tween();
        known.Dispose();
        component.Tween(1f, Progress, Done);

        entity.Update(1);

        Assert.Equal("complete 1", _log[^1]);
        Assert.Same(spareTween, EcPool.GetFromPool<Tween>());
        // A completed tween is not handed out again, unlike one taken off with RemoveTween.
        Assert.NotSame(known, EcPool.GetFromPool<Tween>());
        Assert.Same(pooledComponent, EcPool.GetFromPool<Recorder>());
        Assert.Same(pooledCommand, EcPool.GetFromPool<MoveCommand>());
    }

    [Fact]
    public void A_removed_tween_calls_nothing_more_and_goes_back_to_the_free_list()
    {
        var entity = new TestEntity();
        Mover component = entity.AddComponent<Mover>();
        var first = new Tween();
        first.Dispose();
        component.Tween(1f, Progress, Done);
        // The pool held one tween, which the call above took, so this one is a new object.
        component.Tween(1f, (c, m) => _log.Add($"second {c}"));
        entity.Update(0.25f);

        component.RemoveTween(first);
        component.RemoveTween(new Tween()); // not on this component: left alone
        entity.Update(0.25f);
        component.RemoveTweenList();
        entity.Update(1);

        // The first tween stops after one step, the second goes on to 0.5, and the update of 1
        // reaches neither.
        Assert.Equal(new[] { "progress 0.25 1", "second 0.25", "second 0.5" }, _log);
        Assert.NotSame(first, EcPool.GetFromPool<Tween>()); // the second, recycled last
        Assert.Same(first, EcPool.GetFromPool<Tween>());
    }

    [Fact]
    public void A_removal_callback_is_held_once_however_often_it_is_given()
    {
        var tween = new Tween();
        int removals = 0;
        // Kept in a variable so that both assignments pass the same delegate; two separate lambdas
        // would not be equal.
        Tween.TweenRemove onRemove = _ => removals++;
        tween.Start(1f, Progress);
        tween.OnRemove = onRemove;
        tween.OnRemove = onRemove;

        // Reaches the duration, and completing is what triggers the removal callback. No
        // completion callback was given, so only progress is logged.
        tween.Update(1f);

        Assert.Equal(1, removals);
        Assert.Equal(new[] { "progress 1 1" }, _log);
    }
}
