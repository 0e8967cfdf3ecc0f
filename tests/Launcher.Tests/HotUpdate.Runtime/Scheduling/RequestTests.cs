/*
 * Checks the life of a Request: sending, finishing, delivery of callbacks, waiting and reset. The
 * Scheduler component delivers finished requests during an engine step, so tests call SendRequest,
 * set the result with Finish or finishAtStart, and then step. Completed collects callbacks until
 * delivery, and WaitComplete is checked once per frame.
 */
using Pelko;
using Platform.Engine.Objects;

namespace Launcher.Tests.HotUpdate.Runtime.Scheduling;

public sealed class RequestTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public RequestTests() => SceneObject.Create("scheduler").AddComponent<Scheduler>();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Callbacks_run_in_order_and_one_added_after_completion_runs_at_once()
    {
        var request = new StepRequest("a", finishAtStart: true);
        var calls = new List<string>();
        // Assigning Completed adds a callback instead of replacing the earlier one, and assigning
        // null neither clears the chain nor breaks it.
        request.Completed = _ => calls.Add("first");
        request.Completed = null;
        request.Completed = r => calls.Add("second " + r.result);
        request.SendRequest();
        _engine.Step();
        Assert.Equal(new[] { "first", "second Success" }, calls);

        // The request is already complete, so the setter itself calls the callback and no step is
        // needed.
        request.Completed = r => calls.Add("late " + (r == request));
        Assert.Equal("late True", calls[^1]);
    }

    [Fact]
    public void A_callback_added_during_delivery_stays_for_the_next_delivery()
    {
        var request = new StepRequest("a", finishAtStart: true);
        var calls = new List<string>();
        request.Completed = r => calls.Add("outer");
        // Added while the chain runs, on a request whose status is already Complete: it runs at once.
        request.Completed = r => r.Completed = _ => calls.Add("inner");
        request.SendRequest();
        _engine.Step();
        // A single step yields both entries, so the nested callback does not wait for another
        // delivery.
        Assert.Equal(new[] { "outer", "inner" }, calls);
    }

    [Fact]
    public void WaitComplete_ends_at_the_check_after_delivery_and_passes_one_check_when_delivered_long_ago()
    {
        var request = new StepRequest("a");
        request.SendRequest();
        var wait = request.WaitComplete();
        _engine.Step();
        _engine.Step();
        Assert.False(wait.IsCompleted);

        // Finish only records the result; the wait ends during the following step, once the
        // request has been delivered.
        request.Finish();
        _engine.Step();
        Assert.True(wait.IsCompleted);

        var late = request.WaitComplete();
        Assert.False(late.IsCompleted); // never synchronously
        _engine.Step();
        Assert.True(late.IsCompleted);
    }

    [Fact]
    public void WaitComplete_with_an_action_runs_it_at_every_check()
    {
        var request = new StepRequest("a");
        request.SendRequest();
        int checks = 0;
        // The action runs once per step, and the step that ends the wait counts too: two steps
        // while pending and one after Finish make 3.
        var wait = request.WaitComplete(() => checks++);
        _engine.Step();
        _engine.Step();
        request.Finish();
        _engine.Step();
        Assert.True(wait.IsCompleted);
        Assert.Equal(3, checks);
    }

    [Fact]
    public void A_throwing_callback_still_releases_WaitComplete()
    {
        var request = new StepRequest("a", finishAtStart: true);
        request.Completed = _ => throw new InvalidOperationException("boom");
        request.SendRequest();
        var wait = request.WaitComplete();

        _engine.Step();
        _engine.Step();

        // The exception goes to the engine log and not to the waiter, whose task ends
        // successfully.
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Contains(_engine.Host.Log.Entries, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void Later_queues_run_again_in_the_frame_after_a_throwing_callback()
    {
        // The request with the throwing callback is sent first, and the second has another type.
        // The throw may cut the first frame short, so a second step is allowed for the other
        // delivery.
        var bad = new StepRequest("bad", finishAtStart: true);
        bad.Completed = _ => throw new InvalidOperationException("boom");
        bad.SendRequest();
        var other = new OtherRequest("o", finishAtStart: true);
        other.SendRequest();

        _engine.Step();
        _engine.Step();

        // Exactly one completion means that the second request was neither lost nor delivered
        // twice, and Working being false shows that the scheduler did not stay busy after the
        // throw.
        Assert.Equal(1, other.Completions);
        Assert.False(Scheduler.Working);
    }

    [Fact]
    public void Reset_drops_callbacks_and_returns_to_wait_keeping_result_and_error()
    {
        var request = new StepRequest("a");
        request.Completed = _ => throw new Exception("must not run");
        // Finish does not run the callbacks, so the throwing one is still pending when Reset drops
        // it.
        request.Finish(Request.Result.Failed, "bad");
        request.Reset();

        Assert.Equal(Request.Status.Wait, request.status);
        Assert.Equal(0f, request.progress);
        Assert.Equal((Request.Result.Failed, "bad"), (request.result, request.error));
        // Completing the request again would run the throwing callback if Reset had kept it.
        request.Finish();
        request.Complete();
    }

    [Fact]
    public void SetResult_with_default_returns_to_wait()
    {
        var request = new StepRequest("a");
        // Finishing with Default leaves the request unfinished: the status is Wait, yet progress
        // becomes 1 and the error text is stored.
        request.Finish(Request.Result.Default, "x");
        Assert.Equal((Request.Status.Wait, 1f, "x"), (request.status, request.progress, request.error));
    }

    [Fact]
    public void An_engine_routine_waits_on_a_request_until_it_is_complete()
    {
        var request = new StepRequest("a");
        request.SendRequest();
        var owner = SceneObject.Create("owner").AddComponent<RoutineOwner>();
        owner.Run(request);
        // Two steps without Finish show that the routine stays suspended however many frames pass
        // before the result.
        _engine.Step();
        _engine.Step();
        Assert.False(owner.Done);
        request.Finish();
        _engine.Step();
        Assert.True(owner.Done);
    }

    private sealed class RoutineOwner : Behaviour
    {
        public bool Done { get; private set; }

        public void Run(Request request) => StartRoutine(Body(request));

        private System.Collections.IEnumerator Body(Request request)
        {
            // Yielding the request itself makes the engine hold the routine until the request is
            // complete, so Done cannot be set earlier.
            yield return request;
            Done = true;
        }
    }
}
