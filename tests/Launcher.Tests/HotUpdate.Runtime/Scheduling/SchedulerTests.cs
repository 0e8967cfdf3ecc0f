/*
 * Checks the order and timing in which Scheduler starts, updates and delivers requests. Each test
 * sends StepRequest, OtherRequest or UrgentRequest objects, whose type names serve as queue keys,
 * advances the engine with Step, then reads the shared journal or the requests' counters. Start
 * costs move the engine's manual clock, so time budgets are tested without real waiting. Several
 * tests change static Scheduler settings, and the others count on the defaults of ten running
 * requests and a 1/60 s budget being in force when they begin.
 */
using Pelko;
using Platform.Engine.Objects;

namespace Launcher.Tests.HotUpdate.Runtime.Scheduling;

public sealed class SchedulerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share an engine. The
    /// field is initialised before the constructor body, which needs the engine to create its scene
    /// object.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public SchedulerTests() => SceneObject.Create("scheduler").AddComponent<Scheduler>();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Queues_run_by_ascending_priority_then_creation_order()
    {
        // The sending order is deliberately not the expected one: urgent is sent last but has
        // priority 0, while other and step tie and fall back to the order in which their queues
        // were made.
        var journal = new List<string>();
        new OtherRequest("other", journal, finishAtStart: true).SendRequest();
        new StepRequest("step", journal, finishAtStart: true).SendRequest();
        new UrgentRequest("urgent", journal).SendRequest();

        _engine.Step();

        Assert.Equal(new[] { "start urgent", "complete urgent", "start other", "complete other", "start step", "complete step" }, journal);
        Assert.Equal(new[] { "UrgentRequest", "OtherRequest", "StepRequest" }, Scheduler.RunOrder.Select(q => q.key));
    }

    [Fact]
    public void A_request_finished_later_is_delivered_at_the_next_tick_and_updated_meanwhile()
    {
        var request = new StepRequest("a");
        request.SendRequest();
        _engine.Step(); // started, then updated in the same tick's update phase
        Assert.Equal((1, 1), (request.Starts, request.Updates));
        Assert.Equal(Request.Status.Processing, request.status);

        _engine.Step();
        Assert.Equal(2, request.Updates);
        // Finish only records the result. OnCompleted waits for the scheduler's next tick, so the
        // count is still 0 right after it.
        request.Finish();
        Assert.Equal(0, request.Completions);

        _engine.Step();
        // Updates stays at 2 because a request that already has a result is delivered in this tick
        // without another update.
        Assert.Equal((1, 2), (request.Completions, request.Updates));
        Assert.False(Scheduler.Working);
    }

    [Fact]
    public void Budget_stops_the_tick_after_the_start_that_spends_it_and_later_queues_wait()
    {
        var journal = new List<string>();
        // 0.01 s each: after the first start 0.01 s has passed (within 1/60 s), after the second 0.02 s (spent).
        var first = Enumerable.Range(0, 3).Select(i => new StepRequest("s" + i, journal, _engine.Clock, 0.01, finishAtStart: true)).ToArray();
        // Sending these first creates the StepRequest queue before the OtherRequest queue, which
        // settles the order between two queues of equal priority.
        foreach (var r in first) r.SendRequest();
        var other = new OtherRequest("o", journal, finishAtStart: true);
        other.SendRequest();

        _engine.Step();
        // Both s0 and s1 already have a result here, but the spent budget ended the tick before
        // its delivery phase, so no "complete" entry appears.
        Assert.Equal(new[] { "start s0", "start s1" }, journal);

        journal.Clear();
        _engine.Step();
        // A fresh budget: s2 starts (0.01 s used, within it), then s0, s1 and s2 are delivered and the next queue runs.
        Assert.Equal(new[] { "start s2", "complete s0", "complete s1", "complete s2", "start o", "complete o" }, journal);
    }

    [Fact]
    public void Completion_after_a_spent_budget_leaves_the_rest_for_the_next_frame()
    {
        var journal = new List<string>();
        // A single start costs 0.02 s, more than 1/60 s (about 0.0167 s), so this one request uses
        // up the whole first tick.
        var slow = new StepRequest("slow", journal, _engine.Clock, 0.02, finishAtStart: true);
        var other = new OtherRequest("o", journal, finishAtStart: true);
        slow.SendRequest();
        other.SendRequest();

        _engine.Step();
        Assert.Equal(new[] { "start slow" }, journal);
        _engine.Step();
        // The journal was not cleared, so "start slow" is still the entry from the first tick; the
        // other three belong to the second.
        Assert.Equal(new[] { "start slow", "complete slow", "start o", "complete o" }, journal);
    }

    [Fact]
    public void Budget_is_exclusive_at_exactly_the_timestep()
    {
        Scheduler.AutoslicingTimestep = 0.25f;
        var journal = new List<string>();
        // The start moves the clock by 0.25 s, the same as the timestep set above, so the elapsed
        // time equals the limit without passing it.
        new StepRequest("a", journal, _engine.Clock, 0.25, finishAtStart: true).SendRequest();
        new OtherRequest("b", journal, finishAtStart: true).SendRequest();

        _engine.Step(0.5); // whole binary fractions keep the single-precision sums exact

        // Exactly the timestep is not over it: the tick goes on to the second queue.
        Assert.Contains("start b", journal);
    }

    [Fact]
    public void Without_autoslicing_every_queue_runs_every_tick()
    {
        // Each start below costs a full second, about sixty times the default budget, so both
        // queues can finish in one tick only if the budget is ignored.
        Scheduler.Autoslicing = false;
        var journal = new List<string>();
        new StepRequest("slow", journal, _engine.Clock, 1.0, finishAtStart: true).SendRequest();
        new OtherRequest("o", journal, _engine.Clock, 1.0, finishAtStart: true).SendRequest();

        _engine.Step();

        Assert.Equal(new[] { "start slow", "complete slow", "start o", "complete o" }, journal);
    }

    [Fact]
    public void With_max_one_the_second_request_starts_in_the_tick_after_the_first_left()
    {
        // Set before the first send, because a queue takes its limit when it is made and a later
        // change reaches it only at the end of a tick.
        Scheduler.MaxRequests = 1;
        var a = new StepRequest("a");
        var b = new StepRequest("b");
        a.SendRequest();
        b.SendRequest();

        _engine.Step();
        a.Finish();
        _engine.Step(); // a is delivered here; b waits for the next start phase
        Assert.Equal((1, 0), (a.Completions, b.Starts));
        _engine.Step();
        Assert.Equal(1, b.Starts);
    }

    [Fact]
    public void With_max_zero_every_waiting_request_starts_in_one_tick()
    {
        Scheduler.MaxRequests = 0;
        // Twenty-five is well above the default limit of ten, so the default could not pass this
        // test.
        var requests = Enumerable.Range(0, 25).Select(i => new StepRequest("r" + i)).ToArray();
        foreach (var r in requests) r.SendRequest();

        _engine.Step();

        Assert.All(requests, r => Assert.Equal(1, r.Starts));
    }

    [Fact]
    public void Default_limit_is_ten_running_per_queue()
    {
        // These requests do not finish at their start, so the first ten keep their places and the
        // last two must wait.
        var requests = Enumerable.Range(0, 12).Select(i => new StepRequest("r" + i)).ToArray();
        foreach (var r in requests) r.SendRequest();

        _engine.Step();

        Assert.Equal(10, requests.Count(r => r.Starts == 1));
        Assert.Equal(10, Scheduler.QueueOf("StepRequest")!.maxRequests);
    }

    [Theory]
    [InlineData((byte)0)] // no limit: the value equal to the "never written" start value
    [InlineData((byte)2)]
    public void Max_requests_changed_before_the_first_tick_reaches_queues_made_earlier(byte limit)
    {
        var requests = Enumerable.Range(0, 12).Select(i => new StepRequest("r" + i)).ToArray();
        foreach (var r in requests) r.SendRequest(); // the queue is made with 10
        Scheduler.MaxRequests = limit;

        _engine.Step(); // this tick starts with 10 and writes the new limit at its end
        _engine.Step();

        Assert.Equal(limit, Scheduler.QueueOf("StepRequest")!.maxRequests);
        // With limit 0 the second tick starts the two left over, 10 + 2 = 12. With limit 2 the ten
        // already running exceed the new limit, so nothing more starts and the count stays at 10.
        Assert.Equal(limit == 0 ? 12 : 10, requests.Count(r => r.Starts == 1));
    }

    [Fact]
    public void Max_requests_changed_at_run_time_reaches_existing_queues_at_the_end_of_the_next_tick()
    {
        new StepRequest("a").SendRequest();
        _engine.Step();
        Scheduler.MaxRequests = 3;
        // The setter does not write through to a queue that exists; only the tick below carries
        // the 3 over.
        Assert.Equal(10, Scheduler.QueueOf("StepRequest")!.maxRequests);
        _engine.Step();
        Assert.Equal(3, Scheduler.QueueOf("StepRequest")!.maxRequests);
        new OtherRequest("b").SendRequest();
        // A queue made after the change has the new limit at once, with no tick in between.
        Assert.Equal(3, Scheduler.QueueOf("OtherRequest")!.maxRequests);
    }

    [Fact]
    public void A_request_enqueued_twice_runs_once()
    {
        var a = new StepRequest("a", finishAtStart: true);
        a.SendRequest();
        // The second send before the tick adds no second run: the first Step gives one start and
        // one completion, and the later send raises only the completions to 2.
        a.SendRequest();
        _engine.Step();
        a.SendRequest(); // a finished request sent again is delivered again but never restarted
        _engine.Step();

        Assert.Equal((1, 2), (a.Starts, a.Completions));
    }

    [Fact]
    public void Cancelling_a_queued_request_delivers_it_in_the_same_tick_without_starting_it()
    {
        var a = new StepRequest("a");
        bool called = false;
        a.Completed = _ => called = true;
        a.SendRequest();
        a.Cancel();

        _engine.Step();

        // OnStart never ran, yet both OnCompleted and the Completed callback did, so callers hear
        // of a cancelled request as they do of a finished one.
        Assert.Equal((0, 1), (a.Starts, a.Completions));
        Assert.True(called);
        Assert.Equal(Request.Result.Cancelled, a.result);
    }

    [Fact]
    public void The_scheduler_object_is_kept_across_scene_loads()
    {
        _engine.Step();
        var scheduler = Component.FindActive<Scheduler>()!;
        Assert.True(scheduler.Owner.IsKeptAcrossScenes);
    }
}
