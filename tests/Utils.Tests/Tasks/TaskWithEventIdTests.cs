/*
 * Checks tasks that wait for an integer event id and are completed by a call that names that id.
 * Waiters are made by AwaitEventId or the constructor and stay pending across the whole process
 * until CompleteEventId reaches them. Each test therefore completes the ids it waited on before it
 * ends, as a leftover waiter would be resumed by a later test.
 */
using Vantor.Utils.Task;
using UtilsTask = Vantor.Utils.Task.Task;
using SysTask = System.Threading.Tasks.Task;

namespace Utils.Tests.Tasks;

public sealed class TaskWithEventIdTests
{
    // Ids apart from other tests: the chain of pending instances is process-wide.
    private const int Five = 50_005;
    private const int Six = 50_006;

    private static async SysTask Await(UtilsTask task, Action then)
    {
        await task;
        then();
    }

    [Fact]
    public void Completing_an_id_resumes_its_waiters_in_creation_order_and_leaves_other_ids()
    {
        var log = new List<string>();
        SysTask a = Await(UtilsTask.AwaitEventId(Five), () => log.Add("a"));
        SysTask six = Await(UtilsTask.AwaitEventId(Six), () => log.Add("six"));
        SysTask b = Await(new TaskWithEventId(Five), () => log.Add("b"));
        SysTask c = Await(UtilsTask.AwaitEventId(Five), () => log.Add("c"));

        UtilsTask.CompleteEventId(Five);
        // Repeated on purpose: the first call used up the three waiters, so the log must not
        // change.
        UtilsTask.CompleteEventId(Five);

        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.False(six.IsCompleted);
        UtilsTask.CompleteEventId(Six);
        Assert.True(six.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_waiter_created_while_an_id_completes_waits_for_the_next_completion()
    {
        SysTask? later = null;
        int laterRuns = 0;
        // The continuation makes a new waiter for the same id while CompleteEventId is still
        // running, so laterRuns shows whether that same completion also reaches the newcomer.
        SysTask first = Await(UtilsTask.AwaitEventId(Five), () => later = Await(UtilsTask.AwaitEventId(Five), () => laterRuns++));

        UtilsTask.CompleteEventId(Five);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(0, laterRuns);

        UtilsTask.CompleteEventId(Five);
        Assert.Equal(1, laterRuns);
    }

    [Fact]
    public void A_completion_is_not_remembered_for_waiters_created_after_it()
    {
        UtilsTask.CompleteEventId(Five);
        TaskWithEventId task = UtilsTask.AwaitEventId(Five);

        Assert.False(task.IsCompleted);
        UtilsTask.CompleteEventId(Five);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void CompleteId_with_another_id_leaves_the_instance_pending_and_hooked()
    {
        TaskWithEventId task = UtilsTask.AwaitEventId(Five);

        // A different id must neither complete the instance nor unhook it. The CompleteEventId
        // call further down proves the second half.
        task.CompleteId(Six);
        Assert.False(task.IsCompleted);

        UtilsTask.CompleteEventId(Five);
        Assert.True(task.IsCompleted);
    }
}
