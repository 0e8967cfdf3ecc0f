/*
 * Checks waits on an async operation and on another routine, starting and stopping by method name,
 * and what deactivating the object does. A Runner component carries the routines, the fixture's
 * Step drives the frames, and lists that the iterators append to show the order of events.
 */
using System.Collections;
using Platform.Engine.Objects;
using Platform.Engine.Routines;

namespace Platform.Tests.Engine;

public sealed class RoutineWaitTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Runner _runner;

    public RoutineWaitTests() => _runner = SceneObject.Create("runner").AddComponent<Runner>();

    public void Dispose() => _f.Dispose();

    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Started through its name as a string, so renaming it breaks the tests. The loop has no
        /// end of its own, so the cleanup entry appears only when the routine is stopped.
        /// </summary>
        private IEnumerator Named(string tag)
        {
            try
            {
                while (true)
                {
                    Log.Add(tag);
                    yield return null;
                }
            }
            finally { Log.Add("cleanup " + tag); }
        }
    }

    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void A_routine_waits_for_an_async_operation_and_for_another_routine_to_end()
    {
        var op = new Operation();
        bool inner = false;
        var order = new List<string>();
        IEnumerator Inner() { yield return new WaitSeconds(0.5f); inner = true; }
        IEnumerator Outer()
        {
            yield return op;
            order.Add("operation done");
            yield return _runner.StartRoutine(Inner());
            order.Add("routine done " + inner);
        }
        _runner.StartRoutine(Outer());
        _f.Step(1);
        _f.Step(1);
        Assert.Empty(order);
        op.IsDone = true;
        _f.Step(0.25);
        Assert.Equal(new[] { "operation done" }, order);
        _f.Step(0.25);
        Assert.Equal(new[] { "operation done" }, order); // the nested routine's half second is not over
        // The inner wait began in the frame that logged "operation done", so 0.25 + 0.25 reaches
        // its 0.5 seconds in the first of these frames; the second leaves the outer routine room
        // to resume.
        _f.Step(0.25);
        _f.Step(0.25);
        Assert.Equal(new[] { "operation done", "routine done True" }, order);
    }

    [Fact]
    public void Routines_started_by_name_stop_by_name_with_their_cleanup_and_a_missing_method_is_an_error()
    {
        _runner.StartRoutine("Named", "a");
        _runner.StartRoutine("Named", "b");
        _f.Step();
        // One name stops both routines, with cleanups in the order they were started; the step
        // after it shows that neither logs again.
        _runner.StopRoutine("Named");
        _f.Step();
        Assert.Equal(new[] { "a", "b", "a", "b", "cleanup a", "cleanup b" }, _runner.Log);
        Assert.Throws<MissingMethodException>(() => _runner.StartRoutine("NoSuchMethod"));
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_an_inactive_object_cannot_start_one()
    {
        _runner.StartRoutine("Named", "x");
        _runner.Owner.SetActive(false);
        // No frame has run yet, so the cleanup must have happened inside SetActive.
        Assert.Equal(new[] { "x", "cleanup x" }, _runner.Log);
        _f.Step();
        Assert.Equal(0, _f.Host.Routines.Count);
        Assert.Throws<InvalidOperationException>(() => _runner.StartRoutine("Named", "y"));
    }
}
