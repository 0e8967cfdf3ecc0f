/*
 * Checks the loads written as routines, which advance one step per MoveNext instead of being
 * awaited. Most are run by the engine through RunRoutine or StartRoutine; where the number of
 * yields matters, the test calls MoveNext itself. A routine returns no asset, so results are read
 * back through HasLoad and Get, and the counting calls show what was started and returned.
 */
using System.Collections;
using Addressable.Tests.Fixtures;
using Platform.Assets;
using Platform.Engine.Display;
using Platform.Engine.Objects;

namespace Addressable.Tests;

/// <summary>The frame-stepped forms, run by the engine's routine runner or stepped by hand.</summary>
public sealed class AssetsGroupRoutineTests : GroupTestBase
{
    [Fact]
    public void LoadRoutine_registers_the_asset_and_finishes_at_once_when_it_is_registered()
    {
        F.RunRoutine(F.Group.LoadRoutine<EngineObject>("star"));

        Assert.True(F.Group.HasLoad<EngineObject>("star"));
        Assert.IsType<Sprite>(F.Group.Get<Sprite>("star"));
        var again = F.Group.LoadRoutine<Sprite>("star");
        // A registered asset makes the routine end on its first MoveNext, without yielding a
        // frame.
        Assert.False(again.MoveNext());
        Assert.Single(F.Calls.Loads);
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void LoadRoutine_of_an_address_without_a_location_finishes_after_one_yield_and_gives_the_list_back()
    {
        IEnumerator routine = F.Group.LoadRoutine<Sprite>("nowhere");

        Assert.True(routine.MoveNext());
        var located = Assert.IsAssignableFrom<Platform.Engine.Routines.IAsyncOperation>(routine.Current);
        // No runner drives this routine, so the test must step the engine until the yielded
        // operation is done before it calls MoveNext again. Resuming earlier would read an
        // unfinished location.
        F.Engine.StepUntil(() => located.IsDone, "the location");
        Assert.False(routine.MoveNext());

        Assert.False(F.Group.HasLoad("nowhere"));
        Assert.Empty(F.Calls.Loads);
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void LoadRoutine_joins_a_load_in_flight_and_registers_nothing_of_its_own()
    {
        Task<TextAsset?> load = null!;
        F.StartHeld(() => load = F.Group.LoadTask<TextAsset>("far"));
        var routine = F.StartRoutine(F.Group.LoadRoutine<TextAsset>("far"));
        // Two lookups with one handle outstanding means that both location lists are back and only
        // the load of "far" is held. The routine has then found the load in flight, and the server
        // may answer.
        F.Engine.StepUntil(() => F.Calls.Locates == 2 && F.Calls.Outstanding == 1, "the routine's location");

        F.Server.ReleaseAnswers();
        F.Engine.StepUntil(() => !routine.IsRunning, "the routine");

        Assert.NotNull(F.Run(load));
        Assert.Single(F.Calls.Loads);
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void A_routine_stopped_while_its_load_is_in_flight_still_settles_the_load()
    {
        Platform.Engine.Routines.Routine routine = null!;
        F.StartHeld(() => routine = F.StartRoutine(F.Group.LoadRoutine<TextAsset>("far")));

        // Stopping the routine means nobody steps it any more. The asset must still register when
        // it lands, otherwise its handle would have no owner and could not be released.
        routine.Owner.StopRoutine(routine);
        F.Server.ReleaseAnswers();
        F.Engine.StepUntil(() => F.Group.HasLoad("far"), "the load");

        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }

    /// <summary>
    /// The sequence matches the task form, with 0 before and 1 after the loads' own values, so
    /// "words" gives 0, 1, 1.
    /// </summary>
    [Theory]
    [InlineData("sprites", new[] { 0f, 0f, 0.5f, 1f, 1f })]
    [InlineData("words", new[] { 0f, 1f, 1f })]
    [InlineData("nothing", new[] { 0f, 1f })]
    public void LoadLabelRoutine_loads_one_address_after_another_with_the_label_progress(string label, float[] progress)
    {
        var calls = new List<float>();

        F.RunRoutine(F.Group.LoadLabelRoutine<EngineObject>(label, calls.Add));

        Assert.Equal(progress, calls);
        var addresses = GroupContent.Labels.GetValueOrDefault(label, Array.Empty<string>());
        Assert.Equal(addresses, F.Calls.Loads);
        // Each entry is the number of earlier loads still running when a load began. Zero
        // throughout means the routine waits for one address before starting the next.
        Assert.All(F.Calls.RunningAtStart, running => Assert.Equal(0, running));
        Assert.All(addresses, a => Assert.True(F.Group.HasLoad<EngineObject>(a)));
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void LoadLabelRoutine_without_progress_runs_the_same_load()
    {
        F.RunRoutine(F.Group.LoadLabelRoutine<Sprite>("far"));

        // The label holds a text, "far", and a sprite, "moon". Loading it as Sprite picks only
        // "moon", so "far" stays unregistered though it is an address too.
        Assert.True(F.Group.HasLoad<Sprite>("moon"));
        Assert.False(F.Group.HasLoad("far"));
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }
}
