/*
 * Checks tasks whose completion comes from elsewhere: an object with add and remove listener
 * methods, an action chain held by the caller, or an engine operation. The first kind unhooks
 * itself when it completes, while the second stays on the chain and completes again on each run
 * until RemoveListener is called. Nested classes serve as sources and probes that the tests fire
 * by hand.
 */
using Platform.Engine.Routines;
using Vantor.Utils.Task;
using UtilsTask = Vantor.Utils.Task.Task;
using SysTask = System.Threading.Tasks.Task;
using SysTasks = System.Threading.Tasks;

namespace Utils.Tests.Tasks;

public sealed class TaskWithSourceTests
{
    /// <summary>
    /// Keeps its listeners in a delegate that Finish can fire repeatedly and counts removals, so a
    /// test can tell a task that unhooked itself from one that just ignores later calls.
    /// </summary>
    private sealed class Source : TaskWithITask.ITask
    {
        public Action? Hooked;
        public bool CallBackAtOnce;
        public int Removed;

        public void TaskAddListener(Action continuation)
        {
            Hooked += continuation;
            // Runs after the listener is stored. The other way round, the task's removal would
            // find nothing to take out and the listener would then stay hooked.
            if (CallBackAtOnce) continuation();
        }

        public void TaskRemoveListener(Action continuation)
        {
            Hooked -= continuation;
            Removed++;
        }

        public void Finish() => Hooked?.Invoke();
    }

    [Fact]
    public void A_source_completes_its_task_and_the_task_unhooks_itself()
    {
        var source = new Source();
        int resumed = 0;
        TaskWithITask task = UtilsTask.AwaitITask(source);
        task.OnCompleted(() => resumed++);

        source.Finish();
        // The task took its listener out during the first call, which left Hooked null, so this
        // call reaches nobody.
        source.Finish();

        Assert.Equal(1, resumed);
        Assert.Equal(1, source.Removed);
        Assert.Null(source.Hooked);
    }

    [Fact]
    public void A_source_that_calls_back_at_once_completes_the_task_while_it_is_made()
    {
        var source = new Source { CallBackAtOnce = true };

        var task = new TaskWithITask(source);

        Assert.True(task.IsCompleted);
        Assert.Equal(1, source.Removed);
        Assert.Null(source.Hooked);
        int resumed = 0;
        task.OnCompleted(() => resumed++);
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void A_task_without_a_source_fails_when_made()
    {
        // Assert.Throws wants this exact type, so a guard that threw ArgumentNullException instead
        // would fail the test.
        Assert.Throws<NullReferenceException>(() => UtilsTask.AwaitITask(null!));
    }

    [Fact]
    public void A_task_on_the_callers_chain_completes_on_every_run_until_it_is_unhooked()
    {
        Action? chain = null;
        int resumed = 0;
        // Passed by ref because delegates are immutable: joining the chain makes a new delegate
        // that has to be written back to the caller's variable, here still null.
        TaskWithRefAction task = UtilsTask.AwaitRefListener(ref chain);
        task.OnCompleted(() => resumed++);

        chain!();
        task.OnCompleted(() => resumed++); // runs at once: the task is complete
        task.RemoveListener(ref chain);

        Assert.Equal(2, resumed);
        Assert.Null(chain);
    }

    [Fact]
    public void Each_run_of_the_callers_chain_completes_the_task_again()
    {
        int completions = 0;
        Action? chain = null;
        var task = new CountingRefTask(ref chain, () => completions++);

        chain!();
        chain!();

        Assert.Equal(2, completions);
        task.RemoveListener(ref chain);
        Assert.Null(chain);
    }

    /// <summary>
    /// Counts through the virtual Complete, because a stored continuation runs only once and could
    /// not show that the task completes repeatedly.
    /// </summary>
    private sealed class CountingRefTask : TaskWithRefAction
    {
        private readonly Action _onComplete;

        /// <summary>
        /// The base constructor hooks the task before _onComplete is set, so the chain must not run
        /// until construction has ended.
        /// </summary>
        public CountingRefTask(ref Action? listener, Action onComplete) : base(ref listener) => _onComplete = onComplete;

        public override void Complete()
        {
            base.Complete();
            _onComplete();
        }
    }

    private sealed class TestOperation : EngineOperation
    {
        public void Done() => Finish();
    }

    [Fact]
    public void An_engine_operation_is_awaitable_and_yields_itself_once_it_finishes()
    {
        using var f = new EngineFixture();
        var op = new TestOperation();
        TestOperation? yielded = null;
        async SysTask Awaiting() => yielded = await op;

        SysTask awaiting = Awaiting();
        SysTasks.Task<TestOperation> asTask = op.ToTask();
        Assert.False(asTask.IsCompleted);
        op.Done();
        f.Step();

        Assert.Same(op, yielded);
        Assert.Same(op, Completed.Result(asTask));
        Assert.True(awaiting.IsCompletedSuccessfully);
    }

    [Fact]
    public void An_engine_operation_that_already_finished_is_awaited_at_once()
    {
        var op = new TestOperation();
        op.Done();

        // There is no fixture and no step in this test: an operation that has finished must hand
        // over its result without the engine running a frame.
        SysTasks.Task<TestOperation> asTask = op.ToTask();

        Assert.Same(op, Completed.Result(asTask));
    }
}
