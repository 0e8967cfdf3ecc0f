/*
 * Checks the coroutine runners, which start and stop routines on a behaviour of a scene object
 * named "Utils". If no such object exists, one is created and kept across scene loads; one already
 * in the scene is used and keeps its own lifetime. The runners share that host, so a routine
 * started through one can be stopped through another. Progress is measured with a Counter:
 * starting a routine runs its first step, and an engine step runs one more.
 */
using System.Collections;
using Platform.Engine.Objects;
using Platform.Engine.Routines;
using Platform.Engine.Scenes;
using Vantor.Utils;

namespace Utils.Tests.Tasks;

public sealed class CoroutineTests
{
    /// <summary>
    /// A class rather than a plain number, because an iterator cannot take a ref parameter and the
    /// test has to see its steps.
    /// </summary>
    private sealed class Counter
    {
        public int Steps;
    }

    /// <summary>A behaviour of the game's that a found "Utils" object may already carry.</summary>
    public sealed class GameBehaviour : Behaviour { }

    /// <summary>
    /// Has no end of its own, so a count that stops rising means the routine was stopped.
    /// </summary>
    private static IEnumerator Counting(Counter counter)
    {
        while (true)
        {
            counter.Steps++;
            yield return null;
        }
    }

    private static IEnumerable<SceneObject> UtilsObjects(EngineFixture f) =>
        f.Host.Scenes.AllObjects().Where(o => o.Name == "Utils");

    [Fact]
    public void First_use_creates_one_kept_Utils_object_that_every_runner_shares()
    {
        using var f = new EngineFixture();

        Routine a = Coroutine.I.StartCoroutine(Counting(new Counter()));
        Routine b = Coroutine.II.StartCoroutine(Counting(new Counter()));
        var viaStatic = new Counter();
        CoroutineStatic.StartCoroutine(Counting(viaStatic));

        // Three starts through different runners must still leave one object with one host
        // component.
        SceneObject utils = Assert.Single(UtilsObjects(f));
        Coroutine.Host host = Assert.Single(utils.GetComponents<Coroutine.Host>());
        Assert.True(utils.IsKeptAcrossScenes);
        Assert.Same(host, Coroutine.Host.I);
        Assert.Same(host, a.Owner);
        Assert.Same(host, b.Owner);
        Assert.Equal(1, viaStatic.Steps); // the first step runs at once
        Assert.Same(Coroutine.I, Coroutine.I);
        Assert.NotSame(Coroutine.I, Coroutine.II);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_Utils_object_in_the_scene_is_used_as_found_and_not_kept(bool carriesBehaviour)
    {
        using var f = new EngineFixture();
        SceneObject utils = SceneObject.Create("Utils");
        // If the found object already has a behaviour, routines run on that one and no host
        // component is added. If it has none, a host is added to it.
        GameBehaviour? own = carriesBehaviour ? utils.AddComponent<GameBehaviour>() : null;

        Routine routine = Coroutine.I.StartCoroutine(Counting(new Counter()));

        Assert.Single(UtilsObjects(f));
        Assert.False(utils.IsKeptAcrossScenes);
        if (carriesBehaviour)
        {
            Assert.Same(own, routine.Owner);
            Assert.Empty(utils.GetComponents<Coroutine.Host>());
        }
        else
        {
            Assert.IsType<Coroutine.Host>(routine.Owner);
            // The routine's owner is the behaviour, and the behaviour's owner is the scene object.
            Assert.Same(utils, routine.Owner.Owner);
        }
    }

    [Fact]
    public void StopAllCoroutine_on_one_runner_stops_what_every_runner_started()
    {
        using var f = new EngineFixture();
        var viaI = new Counter();
        var viaStatic = new Counter();
        Routine a = Coroutine.I.StartCoroutine(Counting(viaI));
        CoroutineStatic.StartCoroutine(Counting(viaStatic));
        // Starting gave one step and this gives the second, so both counters must still read 2
        // after the two steps that follow the stop.
        f.Step();

        Coroutine.II.StopAllCoroutine();
        f.Step();
        f.Step();

        Assert.False(a.IsRunning);
        Assert.Equal(2, viaI.Steps);
        Assert.Equal(2, viaStatic.Steps);
    }

    [Fact]
    public void A_routine_is_stopped_by_its_body_its_handle_or_its_method_name_through_any_runner()
    {
        using var f = new EngineFixture();
        var byBody = new Counter();
        var byHandle = new Counter();
        var byName = new Counter();
        var untouched = new Counter();
        // Kept in a variable because stopping by body needs the same enumerator instance that was
        // started.
        IEnumerator body = Counting(byBody);
        CoroutineStatic.StartCoroutine(body);
        Routine handle = Coroutine.I.StartCoroutine(Counting(byHandle));
        Routine named = Coroutine.II.StartCoroutine(NamedRoutine(byName));
        Routine other = Coroutine.I.StartCoroutine(Counting(untouched));

        Coroutine.II.StopCoroutine(body);
        Coroutine.II.StopCoroutine(handle);
        // The name has to match NamedRoutine alone: the routine left running comes from Counting
        // and must go on.
        Coroutine.I.StopCoroutine(nameof(NamedRoutine));
        f.Step();

        // The stops come before the engine step, so just the first step at the start is counted;
        // the untouched routine reaches 2.
        Assert.Equal(1, byBody.Steps);
        Assert.Equal(1, byHandle.Steps);
        Assert.False(named.IsRunning);
        Assert.True(other.IsRunning);
        Assert.Equal(2, untouched.Steps);
    }

    /// <summary>
    /// The same body as Counting under a second method name, so that stopping by name can tell the
    /// two apart.
    /// </summary>
    private static IEnumerator NamedRoutine(Counter counter)
    {
        while (true)
        {
            counter.Steps++;
            yield return null;
        }
    }

    [Fact]
    public void Routines_on_a_created_host_run_on_across_a_scene_load()
    {
        using var f = new EngineFixture();
        var counter = new Counter();
        Routine routine = Coroutine.I.StartCoroutine(Counting(counter));

        // A single-mode load removes the objects of the old scene; the created host survives
        // because it is marked as kept.
        f.Host.Scenes.Load("Next", _ => { }, SceneLoadMode.Single);
        f.Step();

        Assert.True(routine.IsRunning);
        Assert.Equal(2, counter.Steps);
        Assert.Single(UtilsObjects(f));
    }

    [Fact]
    public void A_found_Utils_object_destroyed_by_a_scene_load_is_replaced_for_runners_already_bound()
    {
        using var f = new EngineFixture();
        SceneObject found = SceneObject.Create("Utils");
        Routine before = Coroutine.I.StartCoroutine(Counting(new Counter()));
        Assert.Same(found, before.Owner.Owner);

        // The found object was not marked as kept, so the load destroys it and ends the routine
        // running on it.
        f.Host.Scenes.Load("Next", _ => { }, SceneLoadMode.Single);
        var counter = new Counter();
        // Uses the same runner as before the load, so it must look for a living host again rather
        // than hold on to the destroyed one. The replacement is created by the runner and
        // therefore kept.
        Routine after = Coroutine.I.StartCoroutine(Counting(counter));
        f.Step();

        Assert.False(before.IsRunning);
        Assert.True(EngineObject.IsAlive(after.Owner));
        Assert.NotSame(found, after.Owner.Owner);
        Assert.True(after.Owner.Owner.IsKeptAcrossScenes);
        Assert.Same(after.Owner, Coroutine.Host.I);
        Assert.Equal(2, counter.Steps);
    }

    [Fact]
    public void After_the_host_object_is_destroyed_the_next_read_gives_a_new_host()
    {
        using var f = new EngineFixture();
        Behaviour first = Coroutine.Host.I;

        // Destroys the whole scene object, not just the component, so the next read has to build
        // both again.
        SceneObject.DestroyNow(first.Owner);
        Behaviour second = Coroutine.Host.I;

        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
        Assert.Equal("Utils", second.Owner.Name);
    }
}
