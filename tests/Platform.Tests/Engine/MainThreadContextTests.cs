/*
 * Checks that work handed to the host's context waits for a frame and then runs on the thread that
 * runs the frame. Each test posts work or completes a task, partly from a second thread, then
 * drives frames through the fixture's Step and looks at when and where the work ran.
 */
using System.Threading;
using Platform.Engine.Logging;

namespace Platform.Tests.Engine;

public sealed class MainThreadContextTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Work_posted_from_a_worker_runs_on_the_main_thread_at_the_next_frame()
    {
        int mainId = Environment.CurrentManagedThreadId, ranOn = -1;
        var worker = new Thread(() => _f.Host.Context.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining first makes sure the post has happened, so -1 below means queued work and not a
        // late thread.
        worker.Join();
        Assert.Equal(-1, ranOn);
        _f.Step();
        Assert.Equal(mainId, ranOn);
    }

    [Fact]
    public void Await_resumes_through_the_context_and_exceptions_of_posted_work_are_logged()
    {
        int mainId = Environment.CurrentManagedThreadId, resumedOn = -1;
        var source = new System.Threading.Tasks.TaskCompletionSource();
        async System.Threading.Tasks.Task Body()
        {
            await source.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var t = Body();
        // The await in Body captured the context of the main thread, so completing the task here
        // only queues the rest of Body.
        var worker = new Thread(() => source.SetResult());
        worker.Start();
        worker.Join();
        Assert.Equal(-1, resumedOn); // the continuation waits for the frame's drain
        _f.Step();
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(mainId, resumedOn);

        _f.Host.Context.Post(() => throw new InvalidOperationException("posted failure"));
        _f.Step();
        Assert.Contains(_f.Host.Log.Messages(LogLevel.Error), m => m.Contains("posted failure"));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        int runs = 0;
        void Again() { runs++; _f.Host.Context.Post(Again); }
        _f.Host.Context.Post(Again);
        _f.Step();
        _f.Step();
        // Each run posts itself again, so a drain that went on until the queue was empty would not
        // end; one run a frame gives 2.
        Assert.Equal(2, runs);
    }
}
