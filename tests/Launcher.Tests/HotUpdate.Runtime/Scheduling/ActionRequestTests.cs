/*
 * Checks how ActionRequest runs an action through the Scheduler and reuses its instances.
 * CallAsync queues a request; one engine step runs the action, delivers the completion and returns
 * the request to the pool. Since a later call may hand out the same object, the tests look closely
 * at waiters and callbacks that span two uses.
 */
using Pelko;
using Platform.Engine.Objects;

namespace Launcher.Tests.HotUpdate.Runtime.Scheduling;

public sealed class ActionRequestTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    /// <summary>
    /// The steps deliver requests through this component, so it must be in the scene before a test
    /// queues one.
    /// </summary>
    public ActionRequestTests() => SceneObject.Create("scheduler").AddComponent<Scheduler>();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void CallAsync_runs_the_action_and_is_delivered_in_the_same_tick_then_pooled()
    {
        int runs = 0;
        var request = ActionRequest.CallAsync(() => runs++);
        Request.Result seen = Request.Result.Default;
        // The callback is attached after CallAsync yet still in time, because nothing runs before
        // the next step.
        request.Completed = r => seen = r.result;

        _engine.Step();

        Assert.Equal((1, Request.Result.Success), (runs, seen));
        // Getting the same object back from Create shows that delivery returned it to the pool.
        Assert.Same(request, ActionRequest.Create());
    }

    [Fact]
    public void A_pooled_request_is_handed_out_again_reset()
    {
        var first = ActionRequest.CallAsync(null);
        _engine.Step();
        var again = ActionRequest.CallAsync(null);

        Assert.Same(first, again);
        Assert.Equal((Request.Status.Wait, 0f), (again.status, again.progress));
    }

    [Fact]
    public void A_callback_that_calls_CallAsync_gets_a_fresh_request_whose_wait_does_not_end_early()
    {
        var outer = ActionRequest.CallAsync(null);
        ActionRequest? inner = null;
        System.Threading.Tasks.Task? innerWait = null;
        bool innerRan = false;
        outer.Completed = _ =>
        {
            // The outer request is still being delivered here and not yet pooled. Handing it out
            // now would mix the two uses, so a different object is expected.
            inner = ActionRequest.CallAsync(() => innerRan = true);
            innerWait = inner.WaitComplete();
        };
        var outerWait = outer.WaitComplete();

        _engine.Step();

        Assert.NotSame(outer, inner);
        Assert.True(outerWait.IsCompleted);
        // The inner request is queued behind this tick's delivery: it runs at the next tick.
        Assert.False(innerRan);
        Assert.False(innerWait!.IsCompleted);

        _engine.Step();
        Assert.True(innerRan);
        Assert.True(innerWait.IsCompleted);
    }

    [Fact]
    public void A_waiter_of_a_finished_use_is_released_even_when_the_request_was_taken_again()
    {
        var first = ActionRequest.CallAsync(null);
        var wait = first.WaitComplete();
        _engine.Step(); // delivered and pooled; the check of this frame already passes
        Assert.True(wait.IsCompleted);

        var second = ActionRequest.CallAsync(null);
        var wait2 = first.WaitComplete();
        Assert.Same(first, second);
        _engine.Step();
        Assert.True(wait2.IsCompleted);
    }

    [Fact]
    public void Redelivering_a_completed_request_runs_its_completion_again()
    {
        var stage = new StepRequest("stage", finishAtStart: true);
        stage.SendRequest();
        _engine.Step();

        // The action calls Complete on a stage that was already delivered, so its completion count
        // goes from 1 to 2.
        ActionRequest.CallAsync(() => stage.Complete());
        var wait = stage.WaitComplete();
        _engine.Step();

        Assert.Equal(2, stage.Completions);
        Assert.True(wait.IsCompleted);
    }
}
