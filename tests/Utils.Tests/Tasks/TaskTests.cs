/*
 * Checks how a task that is completed by hand treats its continuations: when they run, in which
 * order, how often and on whose stack. The tests drive it through Await, an async helper whose
 * returned system task shows whether the awaiting code reached its end, or by handing actions to
 * OnCompleted. Nothing here waits or polls, because resumption happens inside Complete, so
 * assertions can follow the call directly.
 */
using System.Diagnostics;
using UtilsTask = Vantor.Utils.Task.Task;
using SysTask = System.Threading.Tasks.Task;

namespace Utils.Tests.Tasks;

public sealed class TaskTests
{
    private static async SysTask Await(UtilsTask task, List<string> log, string name)
    {
        // The await yields the task itself. If it gave anything else, the failed assertion would
        // land in the returned system task and name would not be logged.
        UtilsTask yielded = await task;
        Assert.Same(task, yielded);
        log.Add(name);
    }

    [Fact]
    public void Complete_resumes_the_awaiting_code_inside_the_call()
    {
        var task = new UtilsTask();
        var log = new List<string>();
        SysTask awaiting = Await(task, log, "resumed");
        Assert.False(task.IsCompleted);
        Assert.Empty(log);

        task.Complete();

        Assert.Equal(new[] { "resumed" }, log);
        Assert.True(awaiting.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_task_completed_before_the_await_goes_straight_on_and_yields_itself()
    {
        var task = new UtilsTask();
        task.Complete();
        var log = new List<string>();

        SysTask awaiting = Await(task, log, "went on");

        Assert.True(task.IsCompleted);
        Assert.Equal(new[] { "went on" }, log);
        Assert.True(awaiting.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_second_Complete_resumes_only_what_was_stored_since()
    {
        var task = new UtilsTask();
        int runs = 0;
        task.OnCompleted(() => runs++);
        task.Complete();
        // The first call used up the stored action, so this one finds nothing to run and runs
        // stays at 1.
        task.Complete();
        Assert.Equal(1, runs);

        // A continuation handed in by hand on a complete task runs at once, and only once.
        task.OnCompleted(() => runs++);
        // OnCompleted has just taken runs from 1 to 2 by running its action at once. Had it stored
        // the action as well, this call would make it 3.
        task.Complete();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Two_awaiters_of_a_pending_task_both_resume_in_order()
    {
        var task = new UtilsTask();
        var log = new List<string>();
        SysTask first = Await(task, log, "first");
        SysTask second = Await(task, log, "second");

        task.Complete();

        Assert.Equal(new[] { "first", "second" }, log);
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
    }

    [Fact]
    public void Code_resumed_by_Complete_that_awaits_the_same_task_again_goes_on()
    {
        var task = new UtilsTask();
        int passes = 0;
        async SysTask Twice()
        {
            await task;
            passes++;
            // The first resumption is still inside the one Complete call at this point, so this
            // await must go on without a second call.
            await task;
            passes++;
        }

        SysTask awaiting = Twice();
        task.Complete();

        Assert.Equal(2, passes);
        Assert.True(awaiting.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_long_chain_of_awaits_on_complete_tasks_keeps_the_stack_flat()
    {
        var depths = new List<int>();
        async SysTask Chain()
        {
            for (int i = 0; i < 2000; i++)
            {
                var link = new UtilsTask();
                link.Complete();
                await link;
                // Taken on the first and the last of 2000 passes. If each await resumed through a
                // nested call, the last depth would be larger than the first.
                if (i == 0 || i == 1999) depths.Add(new StackTrace().FrameCount);
            }
        }

        SysTask chain = Chain();

        Assert.True(chain.IsCompletedSuccessfully);
        Assert.Equal(depths[0], depths[1]);
    }

    [Fact]
    public void An_exception_from_a_continuation_reaches_the_caller_of_Complete()
    {
        var task = new UtilsTask();
        task.OnCompleted(() => throw new InvalidOperationException("continuation failed"));

        Assert.Throws<InvalidOperationException>(task.Complete);
    }
}
