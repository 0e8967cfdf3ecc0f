/*
 * Pins the tasks an event hands out: when they complete, with which value, and what cancels or
 * spares them. Task completes at the next raise, while TaskEqual stays pending until a raise
 * matches the expected value. The tests look at the task right after Call without awaiting,
 * because a raise resumes its waits before it returns. An abandoned wait is neither cancelled nor
 * faulted but stays pending, so code awaiting it never continues; the tests therefore check that
 * IsCompleted is false.
 */
using Vantor.Utils.EventTask;
using SysTask = System.Threading.Tasks.Task;
using SysTasks = System.Threading.Tasks;

namespace Utils.Tests.Events.EventTask;

public sealed class EventWaitTests
{
    [Fact]
    public void TaskEqual_skips_raises_with_other_values_and_completes_with_the_matching_one()
    {
        var ev = new Event<string>();
        SysTasks.Task<string> wait = ev.TaskEqual("go");

        ev.Call("stop");
        Assert.False(wait.IsCompleted);
        ev.Call("go");

        Assert.Equal("go", Completed.Result(wait));
    }

    /// <summary>
    /// Each row gives the expected tuple, a flag per position and whether the raise should match.
    /// In the first row "x" differs from "y" but its flag is off, so it matches; the second row
    /// turns that flag on and the wait stays pending.
    /// </summary>
    public static TheoryData<(int, string, bool), (bool, bool, bool), bool> TupleCases => new()
    {
        // expected (1, "x", true) against a raise of (1, "y", true)
        { (1, "x", true), (true, false, true), true },
        { (1, "x", true), (true, true, true), false },
        { (9, "x", false), (false, false, false), true }, // no flag: the next raise matches
        { (1, "y", false), (true, true, false), true },
        { (2, "y", true), (true, true, true), false },
    };

    [Theory]
    [MemberData(nameof(TupleCases))]
    public void Tuple_TaskEqual_compares_only_the_flagged_positions(
        (int, string, bool) expected, (bool, bool, bool) check, bool matches)
    {
        var ev = new Event<int, string, bool>();
        SysTasks.Task<(int, string, bool)> wait = ev.TaskEqual(expected, check);

        ev.Call(1, "y", true);

        Assert.Equal(matches, wait.IsCompletedSuccessfully);
        // The result is the raised tuple, not the expected one: the row expecting (9, "x", false)
        // also yields (1, "y", true).
        if (matches) Assert.Equal((1, "y", true), Completed.Result(wait));
    }

    [Fact]
    public void Four_argument_TaskEqual_waits_past_a_mismatch_at_the_last_position()
    {
        var ev = new Event<int, int, int, int>();
        SysTasks.Task<(int, int, int, int)> wait = ev.TaskEqual(new object(), (1, 2, 3, 4), (true, true, true, true));

        // The first three positions agree and only 5 against 4 differs, so a comparison that
        // stopped early would complete here.
        ev.Call(1, 2, 3, 5);
        Assert.False(wait.IsCompleted);
        ev.Call(1, 2, 3, 4);

        Assert.Equal((1, 2, 3, 4), Completed.Result(wait));
    }

    [Fact]
    public void A_null_expected_value_at_a_compared_position_faults_the_wait_at_the_next_raise()
    {
        var one = new Event<string>();
        var two = new Event<string, int>();
        SysTasks.Task<string> waitOne = one.TaskEqual(null!);
        SysTasks.Task<(string, int)> waitTwo = two.TaskEqual((null!, 1), (true, true));
        // The null stands at a position whose flag is off, so it is never compared and the wait
        // completes normally.
        SysTasks.Task<(string, int)> unchecked_ = two.TaskEqual((null!, 1), (false, true));
        // Starting the wait does not look at the null; it matters first when a raise has a value
        // to compare.
        Assert.False(waitOne.IsCompleted);

        one.Call("a");
        two.Call("a", 1);

        // The exception is kept in the task and does not escape Call. Task.Exception wraps it in
        // an AggregateException, hence InnerException.
        Assert.IsType<NullReferenceException>(waitOne.Exception!.InnerException);
        Assert.IsType<NullReferenceException>(waitTwo.Exception!.InnerException);
        Assert.Equal(("a", 1), Completed.Result(unchecked_));
    }

    [Fact]
    public void CancelTask_abandons_the_owners_waits_and_leaves_the_others()
    {
        var ev = new Event<int>();
        var owner = new object();
        SysTasks.Task<int> owned = ev.Task(owner);
        SysTasks.Task<int> other = ev.Task(new object());
        SysTasks.Task<int> plain = ev.Task();

        ev.CancelTask(owner);
        // An owner without waits: nothing may change for the others.
        ev.CancelTask(new object());
        ev.Call(3);
        // A second raise shows that the owner's wait was not merely postponed, and that the other
        // two keep the 3 they received first.
        ev.Call(4);

        Assert.False(owned.IsCompleted);
        Assert.Equal(3, Completed.Result(other));
        Assert.Equal(3, Completed.Result(plain));
    }

    /// <summary>
    /// The orders put the owner's waits side by side, apart, and between others. Removing entries
    /// while walking a list can easily skip the neighbour of a removed one, which the first order
    /// would reveal.
    /// </summary>
    [Theory]
    [InlineData("owner owner other")]
    [InlineData("owner other owner")]
    [InlineData("other owner plain owner other")]
    public void CancelTask_abandons_every_wait_of_the_owner_whether_or_not_they_stand_together(string order)
    {
        var ev = new Event();
        var owner = new object();
        var ownerWaits = new List<SysTask>();
        var otherWaits = new List<SysTask>();
        foreach (string who in order.Split(' '))
        {
            if (who == "owner") ownerWaits.Add(ev.Task(owner));
            else otherWaits.Add(who == "plain" ? ev.Task() : ev.Task(new object()));
        }

        ev.CancelTask(owner);
        ev.Call();

        // The owner's waits must still be pending after a raise that completes the others.
        Assert.All(ownerWaits, w => Assert.False(w.IsCompleted));
        Assert.All(otherWaits, w => Assert.True(w.IsCompletedSuccessfully));
    }

    [Fact]
    public void CancelTask_reaches_only_waits_registered_since_the_last_raise()
    {
        var ev = new Event<int>();
        var owner = new object();
        // Call(1) does not match 5, so this wait goes back in the queue still under its owner,
        // while the plain wait below completes.
        SysTasks.Task<int> equal = ev.TaskEqual(owner, 5);
        SysTasks.Task<int> once = ev.Task(owner);
        ev.Call(1);
        Assert.Equal(1, Completed.Result(once));

        ev.CancelTask(owner); // the TaskEqual wait filed itself again after the mismatch
        // The raise would match the expected 5, so a wait still pending afterwards shows that the
        // cancel reached it.
        ev.Call(5);

        Assert.False(equal.IsCompleted);
    }

    [Fact]
    public void Clearing_listeners_never_touches_pending_waits()
    {
        var two = new Event<int, int>();
        var one = new Event<int>();
        var log = new List<string>();
        two.AddListener(() => log.Add("two untyped"));
        two.AddListenerOnce(() => log.Add("two untyped once"));
        two.AddListener((int _, int _) => log.Add("two typed"));
        two.AddListenerOnce((int _, int _) => log.Add("two typed once"));
        one.AddListener(() => log.Add("one untyped"));
        one.AddListenerOnce(() => log.Add("one untyped once"));
        one.AddListener((int _) => log.Add("one typed"));
        SysTasks.Task<(int, int)> waitTwo = two.Task();
        SysTasks.Task<int> waitOne = one.Task();

        // Empties the typed and untyped listeners of the two-argument event, persistent and
        // one-shot alike; the waits are kept apart from them.
        two.ClearAll();
        one.ClearAll();
        two.Call(1, 2);
        one.Call(3);

        Assert.Equal(new[] { "one typed" }, log); // the one-argument member keeps its typed listeners
        // Both waits were begun before ClearAll and still receive the values of the next raise.
        Assert.Equal((1, 2), Completed.Result(waitTwo));
        Assert.Equal(3, Completed.Result(waitOne));
    }

    [Fact]
    public void A_subclass_clearing_the_hub_drops_its_waits_without_resuming_them()
    {
        var ev = new ClearableEvent();
        SysTask wait = ev.Task();

        ev.DropWaits();
        ev.Call();

        // Dropping the hub's waits neither completes nor cancels the task, so it stays pending
        // after the raise.
        Assert.False(wait.IsCompleted);
    }

    private sealed class ClearableEvent : Event
    {
        /// <summary>
        /// The pending waits live in the inherited _task, which a subclass can reach; emptying it
        /// is separate from clearing listeners.
        /// </summary>
        public void DropWaits() => _task.Clear();
    }
}
