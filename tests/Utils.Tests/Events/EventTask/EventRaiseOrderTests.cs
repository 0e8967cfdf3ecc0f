/*
 * Pins the order inside one raise of the Event types with zero to four arguments: persistent
 * listeners, one-shot listeners, then the tasks handed out by Task(). Listeners and resumed waits
 * write to one list, whose order is the order of the raise. The one-argument type runs its typed
 * listeners after the waits, while the two-argument type runs them first; several tests depend on
 * that difference. Others cover raises without arguments, which reuse the values stored last, and
 * listeners that throw.
 */
using Vantor.Utils.EventTask;
using SysTask = System.Threading.Tasks.Task;
using SysTasks = System.Threading.Tasks;

namespace Utils.Tests.Events.EventTask;

public sealed class EventRaiseOrderTests
{
    /// <summary>
    /// Running the continuation synchronously puts the entry in the log while Call is still
    /// completing the task. A continuation scheduled elsewhere could land after later entries or
    /// after the assertion.
    /// </summary>
    private static void Log<TTask>(TTask task, List<string> log, string entry) where TTask : SysTask =>
        task.ContinueWith(_ => log.Add(entry), SysTasks.TaskContinuationOptions.ExecuteSynchronously);

    [Fact]
    public void A_raise_runs_persistent_then_one_shot_listeners_then_resumes_waits_in_the_order_begun()
    {
        var ev = new Event();
        var log = new List<string>();
        ev.AddListener(() => log.Add("persistent"));
        ev.AddListenerOnce(() => log.Add("once"));
        Log(ev.Task(), log, "wait 1");
        // A wait with an owner shares one queue with plain waits, so it resumes in the order
        // begun.
        Log(ev.Task(new object()), log, "wait 2");

        ev.Call();
        ev.Call();

        // The second raise adds just "persistent": one-shots and waits are used up by the first.
        Assert.Equal(new[] { "persistent", "once", "wait 1", "wait 2", "persistent" }, log);
    }

    [Fact]
    public void Listeners_added_during_a_raise_take_part_by_where_they_were_added()
    {
        var ev = new Event();
        var log = new List<string>();
        ev.AddListener(() =>
        {
            // On the second raise the log is no longer empty, so nothing is registered again.
            if (log.Count > 0) return;
            log.Add("persistent");
            // One-shots run after the persistent listeners, so this one still takes part in the
            // running raise, as does the wait begun below.
            ev.AddListenerOnce(() => log.Add("once added by persistent"));
            Log(ev.Task(), log, "wait begun by persistent");
        });
        // A one-shot added while the one-shots run logs in neither of the two raises, so the
        // expected list has no entry for it.
        ev.AddListenerOnce(() => ev.AddListenerOnce(() => log.Add("once added by once")));

        ev.Call();
        ev.Call();

        Assert.Equal(new[] { "persistent", "once added by persistent", "wait begun by persistent" }, log);
    }

    [Fact]
    public void A_wait_begun_while_waits_resume_waits_for_the_following_raise()
    {
        var ev = new Event();
        SysTask? second = null;
        SysTask first = ev.Task();
        // The continuation runs inside Call, so the second wait begins while the first raise is
        // still resuming waits.
        first.ContinueWith(_ => second = ev.Task(), SysTasks.TaskContinuationOptions.ExecuteSynchronously);

        ev.Call();
        Assert.True(first.IsCompletedSuccessfully);
        // If the raise also resumed waits added while it works through them, this one would be
        // complete already, and a wait that always begins another could keep the raise from
        // ending.
        Assert.False(second!.IsCompleted);

        ev.Call();
        Assert.True(second.IsCompletedSuccessfully);
    }

    [Fact]
    public void One_argument_member_resumes_waits_before_its_typed_listeners_run()
    {
        var ev = new Event<int>();
        var log = new List<string>();
        SysTasks.Task<int>? begunByTyped = null;
        ev.AddListener((int x) =>
        {
            log.Add("typed " + x);
            // Assigned on the first run only, so the raise with 8 completes this same wait instead
            // of replacing it.
            begunByTyped ??= ev.Task();
        });
        ev.AddListener(() => log.Add("untyped"));
        ev.AddListenerOnce(() => log.Add("untyped once"));
        SysTasks.Task<int> wait = ev.Task();
        Log(wait, log, "wait");

        ev.Call(7);

        Assert.Equal(new[] { "untyped", "untyped once", "wait", "typed 7" }, log);
        // The wait receives the raised value although the typed listeners have not run yet when it
        // resumes.
        Assert.Equal(7, Completed.Result(wait));
        Assert.False(begunByTyped!.IsCompleted); // typed listeners run after the waits
        ev.Call(8);
        Assert.Equal(8, Completed.Result(begunByTyped));
    }

    [Fact]
    public void Two_argument_member_runs_typed_listeners_before_untyped_ones_and_waits()
    {
        var ev = new Event<int, string>();
        var log = new List<string>();
        SysTasks.Task<(int, string)>? begunByTyped = null;
        ev.AddListener((int a, string b) =>
        {
            log.Add($"typed {a}{b}");
            // Begun before the waits resume, so it completes in the same raise, unlike in the
            // one-argument type.
            begunByTyped ??= ev.Task();
        });
        ev.AddListenerOnce((int a, string b) => log.Add($"typed once {a}{b}"));
        ev.AddListener(() => log.Add("untyped"));
        ev.AddListenerOnce(() => log.Add("untyped once"));
        SysTasks.Task<(int, string)> wait = ev.Task();
        Log(wait, log, "wait");

        ev.Call(1, "a");
        ev.Call(2, "b");

        // The second raise runs the two persistent listeners alone, still typed before untyped.
        Assert.Equal(new[]
        {
            "typed 1a", "typed once 1a", "untyped", "untyped once", "wait",
            "typed 2b", "untyped",
        }, log);
        Assert.Equal((1, "a"), Completed.Result(wait));
        Assert.Equal((1, "a"), Completed.Result(begunByTyped!)); // begun by a typed listener, resumed in the same raise
    }

    [Fact]
    public void Three_and_four_argument_members_hand_their_tuples_to_the_waits()
    {
        var three = new Event<int, int, string>();
        var four = new Event<int, int, int, string>();
        var log = new List<string>();
        three.AddListener((int a, int b, string c) => log.Add($"three {a}{b}{c}"));
        four.AddListenerOnce((int a, int b, int c, string d) => log.Add($"four {a}{b}{c}{d}"));
        SysTasks.Task<(int, int, string)> waitThree = three.Task();
        SysTasks.Task<(int, int, int, string)> waitFour = four.Task(new object());

        three.Call(1, 2, "x");
        four.Call(1, 2, 3, "y");
        // By now the one-shot listener and the wait are used up, so this raise logs nothing and
        // leaves the wait's result as it was.
        four.Call(4, 5, 6, "z");

        Assert.Equal(new[] { "three 12x", "four 123y" }, log);
        Assert.Equal((1, 2, "x"), Completed.Result(waitThree));
        Assert.Equal((1, 2, 3, "y"), Completed.Result(waitFour));
    }

    [Fact]
    public void The_untyped_raise_of_a_typed_member_resumes_waits_with_the_arguments_stored_last()
    {
        var one = new Event<string>();
        var two = new Event<int, string>();
        int typedRuns = 0;
        two.AddListener((int _, string _) => typedRuns++);
        SysTasks.Task<string> neverStored = one.Task();
        // Nothing has been stored yet, so the wait resumes with the default of string, which is
        // null.
        one.Call();
        two.Call(3, "c");
        SysTasks.Task<(int, string)> stored = two.Task();

        two.Call();

        Assert.Null(Completed.Result(neverStored));
        Assert.Equal((3, "c"), Completed.Result(stored));
        // The one run comes from Call(3, "c"); a raise without arguments skips the typed
        // listeners.
        Assert.Equal(1, typedRuns);
    }

    [Fact]
    public void A_raise_with_nothing_registered_still_stores_the_arguments()
    {
        var ev = new Event<int, int>();
        // No listener or wait exists yet, so the values can reach the later wait only by being
        // stored on the event.
        ev.Call(4, 5);
        SysTasks.Task<(int, int)> wait = ev.Task();

        ev.Call();

        Assert.Equal((4, 5), Completed.Result(wait));
    }

    [Fact]
    public void A_failing_persistent_listener_ends_the_raise_and_leaves_one_shots_and_waits_for_the_next()
    {
        var ev = new Event();
        bool fail = true;
        int onceRuns = 0;
        ev.AddListener(() =>
        {
            if (fail) throw new InvalidOperationException("listener failed");
        });
        ev.AddListenerOnce(() => onceRuns++);
        SysTask wait = ev.Task();

        // The exception leaves Call before the one-shots and waits are reached. They stay
        // registered, and the next raise serves them.
        Assert.Throws<InvalidOperationException>(ev.Call);
        Assert.Equal(0, onceRuns);
        Assert.False(wait.IsCompleted);

        fail = false;
        ev.Call();
        Assert.Equal(1, onceRuns);
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_failing_typed_listener_of_a_tuple_member_keeps_the_old_arguments_and_the_waits()
    {
        var ev = new Event<int, int>();
        // Stores (1, 1) while no listener exists, as the older values to look for at the end.
        ev.Call(1, 1);
        ev.AddListener((int a, int _) =>
        {
            if (a == 2) throw new InvalidOperationException("typed listener failed");
        });
        SysTasks.Task<(int, int)> wait = ev.Task();

        // The typed listener throws before (2, 2) is stored, so the raise without arguments below
        // still hands out (1, 1).
        Assert.Throws<InvalidOperationException>(() => ev.Call(2, 2));
        Assert.False(wait.IsCompleted);

        ev.Call();
        Assert.Equal((1, 1), Completed.Result(wait));
    }

    [Fact]
    public void Removing_a_listener_drops_its_last_occurrence_and_absent_ones_do_nothing()
    {
        var log = new List<string>();
        Action a = () => log.Add("a");
        Action b = () => log.Add("b");
        var ev = new Event();
        // The + operator returns the event to go on with, so its result is assigned back. The
        // listeners are now a, b, a, and removing a takes the last one.
        ev = ev + a + b + a;
        ev -= a;
        // A new lambda equals no registered listener, and a was never added as a one-shot, so both
        // removals leave the persistent list alone.
        ev.RemoveListener(() => { });
        ev.RemoveListenerOnce(a);

        ev.Call();

        Assert.Equal(new[] { "a", "b" }, log);
    }
}
