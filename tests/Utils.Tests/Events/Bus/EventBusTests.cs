/*
 * Pins a bus that runs callbacks by integer key, each with one optional argument. A callback is
 * registered directly or under an owner object; both kinds share the key's chain, but the bus also
 * keeps a record per owner, so that an owner's callbacks can be removed without naming them. Most
 * tests register, remove and then call, and compare _log with the callbacks expected to run. The
 * last two use EventObject, the owner's record, directly.
 */
using EventBus = Vantor.Utils.Event.Event;
using Vantor.Utils.Event;

namespace Utils.Tests.Events.Bus;

public sealed class EventBusTests
{
    private readonly List<string> _log = new();

    /// <summary>
    /// Returns a new delegate on each call, and two of them are not equal even for the same name,
    /// so a test that removes a callback must keep it in a variable.
    /// </summary>
    private Action<object?> Named(string name) => arg => _log.Add(arg == null ? name : $"{name}:{arg}");

    [Fact]
    public void Call_runs_the_keys_callbacks_in_order_with_the_argument()
    {
        var bus = new EventBus();
        bus.AddListener(1, Named("f"));
        bus.AddObjectListener(1, new object(), Named("g"));
        bus.AddListener(2, Named("other key"));

        bus.Call(1, 42);
        // Without an argument the callbacks receive null, which Named logs as the bare name.
        bus.Call(1);

        Assert.Equal(new[] { "f:42", "g:42", "f", "g" }, _log);
    }

    [Fact]
    public void Keys_never_registered_or_emptied_run_nothing()
    {
        var bus = new EventBus();
        Action<object?> f = Named("f");
        bus.AddListener(5, f);
        // Leaves key 5 known but without callbacks, while key 6 below was never registered;
        // removing from and calling either must pass quietly.
        bus.RemoveListener(5, f);
        bus.RemoveListener(6, f);

        bus.Call(5);
        bus.Call(6, "x");

        Assert.Empty(_log);
    }

    [Fact]
    public void A_null_callback_on_a_new_key_makes_an_empty_entry_that_a_later_callback_fills()
    {
        var bus = new EventBus();
        // The entry made here holds no callback, so the call that follows must cope with an empty
        // chain.
        bus.AddListener(7, null);
        bus.Call(7);

        bus.AddListener(7, Named("f"));
        bus.Call(7);

        Assert.Equal(new[] { "f" }, _log);
    }

    [Fact]
    public void Owner_registrations_without_an_owner_or_a_callback_make_no_record()
    {
        var bus = new EventBus();
        var owner = new object();
        // The callback still joins the chain of key 3, but with no owner there is no record
        // through which the removals below could find it, so it runs at the end.
        bus.AddObjectListener(3, null, Named("f"));
        bus.AddObjectListener(3, owner, null);

        bus.RemoveObjectAllListener(owner);
        bus.RemoveObjectListener(3, null);
        bus.RemoveObjectAllListener(null);
        bus.Call(3);

        Assert.Equal(new[] { "f" }, _log);
    }

    [Fact]
    public void Removing_through_an_owner_removes_one_occurrence_per_registration()
    {
        var bus = new EventBus();
        var owner = new object();
        Action<object?> f = Named("f");
        Action<object?> g = Named("g");
        bus.AddObjectListener(3, owner, f);
        bus.AddObjectListener(3, owner, f);
        bus.AddObjectListener(4, owner, g);

        // Two registrations under key 3 mean two removals, so f is gone completely, while g under
        // key 4 stays.
        bus.RemoveObjectListener(3, owner);
        bus.Call(3);
        bus.Call(4);
        Assert.Equal(new[] { "g" }, _log);

        bus.RemoveObjectAllListener(owner);
        bus.Call(4);
        Assert.Equal(new[] { "g" }, _log);

        bus.AddObjectListener(4, owner, g); // the owner was forgotten: a new record starts
        bus.RemoveObjectListener(4, owner);
        bus.Call(4);
        Assert.Equal(new[] { "g" }, _log);
    }

    [Fact]
    public void A_callback_also_registered_directly_keeps_that_occurrence()
    {
        var bus = new EventBus();
        var owner = new object();
        Action<object?> f = Named("f");
        bus.AddListener(3, f);
        bus.AddObjectListener(3, owner, f);

        // The chain holds f twice but the owner's record lists it once, so one occurrence goes and
        // the direct one still runs.
        bus.RemoveObjectAllListener(owner);
        bus.Call(3);

        Assert.Equal(new[] { "f" }, _log);
    }

    [Fact]
    public void Clear_drops_every_chain_and_record()
    {
        var bus = new EventBus();
        var owner = new object();
        bus.AddObjectListener(3, owner, Named("f"));

        bus.Clear();
        // The record went with Clear, so this finds no owner and must do nothing.
        bus.RemoveObjectAllListener(owner);
        bus.Call(3);

        Assert.Empty(_log);
    }

    [Fact]
    public void A_failing_callback_stops_the_run_and_reaches_the_caller()
    {
        var bus = new EventBus();
        bus.AddListener(1, _ => throw new InvalidOperationException("callback failed"));
        bus.AddListener(1, Named("after"));

        // The callback's own exception leaves Call unwrapped, and callbacks later in the chain do
        // not run.
        Assert.Throws<InvalidOperationException>(() => { bus.Call(1); });
        Assert.Empty(_log);
    }

    /// <summary>
    /// Entries, then what remains after one and two calls: 250 falls to 150 and then 50, while 150
    /// falls to 50 and then stops at 0.
    /// </summary>
    [Theory]
    [InlineData(150, 50, 0)]
    [InlineData(100, 0, 0)]
    [InlineData(250, 150, 50)]
    public void An_owner_record_removes_at_most_100_entries_of_a_key_per_call(int entries, int afterOne, int afterTwo)
    {
        var record = new EventObject();
        Action<object?> f = Named("f");
        // Keys 2 and 9 alternate, so the removal has to pick its entries out from between those of
        // another key.
        for (int i = 0; i < entries; i++) record.AddListener(2, f).AddListener(9, f);

        record.RemoveListener(2);
        Assert.Equal(afterOne, record.EnumValues.Count(k => k == 2));
        record.RemoveListener(2);
        Assert.Equal(afterTwo, record.EnumValues.Count(k => k == 2));

        Assert.Equal(entries, record.EnumValues.Count(k => k == 9));
        // The two lists belong together by index, so a removal must take the same positions from
        // both.
        Assert.Equal(record.EnumValues.Count, record.Callbacks.Count);
    }

    [Fact]
    public void The_record_removal_changes_only_the_record()
    {
        var bus = new EventBus();
        var record = new EventObject().AddListener(2, Named("f"));
        // Puts the record's own delegate on the bus, so the call below shows whether removing it
        // from the record reaches the bus.
        bus.AddListener(2, record.Callbacks[0]);

        record.RemoveListener(2);
        bus.Call(2);

        Assert.Empty(record.EnumValues);
        Assert.Equal(new[] { "f" }, _log);
    }
}
