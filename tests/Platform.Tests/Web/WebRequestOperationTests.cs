/*
 * Checks when a sent request counts as done and who learns of it: Completed listeners, routines
 * that yield the operation, loop items that poll it, and awaiting code. For requests sent on the
 * main thread the transfer ends on its own, but IsDone turns true only in the next engine step, so
 * the tests wait for the transfer first and step afterwards. A request sent from another thread
 * has to finish without any step.
 */
using System.Collections;
using Platform.Engine.Objects;
using System.Threading;
using Platform.Web;

namespace Platform.Tests.Web;

public sealed class WebRequestOperationTests : IClassFixture<TestWebServer>, IDisposable
{
    private readonly TestWebServer _server;
    private readonly EngineFixture _engine = new();

    public WebRequestOperationTests(TestWebServer server) => _server = server;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Completed_runs_once_for_early_listeners_and_at_once_for_late_ones()
    {
        using var request = WebRequest.Get(_server.Url("/bytes/10"));
        var op = request.SendWebRequest();
        var calls = new List<string>();
        op.Completed += o => calls.Add("early:" + o.Request.Result);
        WebFrames.Finish(_engine, op);
        Assert.Equal(["early:Success"], calls);

        // The operation is already done here, so the listener must run inside the += itself,
        // before any further frame.
        op.Completed += o => calls.Add("late:" + o.IsDone);
        Assert.Equal(["early:Success", "late:True"], calls);
        // One more frame must not call either listener again.
        _engine.Step();
        Assert.Equal(2, calls.Count);
        Assert.True(op.Task.IsCompletedSuccessfully);
        Assert.True(op.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_routine_that_yields_the_operation_resumes_when_it_is_done()
    {
        // Url is set after AddComponent, so the test depends on OnStart running in the first step;
        // run any earlier, the routine would request an empty address.
        var behaviour = SceneObject.Create("web").AddComponent<Probe>();
        behaviour.Url = _server.Url("/redirect/1");
        _engine.Step(); // starts the routine, which sends the request and yields its operation
        Assert.Null(behaviour.Text);
        Assert.True(WebFrames.Ended(behaviour.Request!));

        _engine.Step(); // the request is finished at this frame's start, and the routine resumes in the same frame
        Assert.True(behaviour.Request!.IsDone);
        Assert.Equal("landed", behaviour.Text);
    }

    [Fact]
    public void A_request_that_ended_between_frames_is_done_for_the_next_frames_first_poll()
    {
        using var request = WebRequest.Get(_server.Url("/bytes/10"));
        var op = request.SendWebRequest();
        // The transfer has to be over before the step; otherwise the poll could rightly see false
        // and the test would depend on network speed.
        Assert.True(WebFrames.Ended(request));
        var seen = new List<bool>();
        var poll = new Poll(() => seen.Add(op.IsDone));
        // The poll runs in EarlyUpdate, so the single true shows that finished requests are handed
        // over before that phase of the same frame.
        _engine.Host.AddLoopItem(Platform.Engine.Loop.FrameTiming.EarlyUpdate, poll);

        _engine.Step();
        Assert.Equal([true], seen);
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    /// <summary>
    /// Adapts a delegate to a loop item so that a test can look at state from inside a frame.
    /// </summary>
    private sealed class Poll(Action action) : Platform.Engine.Loop.IFrameLoopItem
    {
        public bool Step()
        {
            action();
            return false;
        }
    }

    [Fact]
    public void Async_code_on_the_main_thread_resumes_there()
    {
        SynchronizationContext.SetSynchronizationContext(_engine.Host.Context); // as the frame loop runs game code
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        string? text = null;
        async System.Threading.Tasks.Task Fetch()
        {
            using var r = WebRequest.Get(_server.Url("/redirect/0"));
            await r.SendWebRequest();
            resumedOn = Environment.CurrentManagedThreadId;
            text = r.Text;
        }
        // Fetch runs on this thread up to its await, which captures the context set above.
        var task = Fetch();
        // The continuation is posted to the engine's context and needs frames to run, so the wait
        // itself steps the engine. Blocking on the task here would hold up the very thread that
        // has to resume it.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            _engine.Step();
            return task.IsCompleted;
        }, WebFrames.TransferLimit));
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal("landed", text);
    }

    [Fact]
    public void A_request_sent_off_the_main_thread_finishes_without_frames()
    {
        WebRequest? request = null;
        var worker = new Thread(() =>
        {
            request = WebRequest.Get(_server.Url("/bytes/100"));
            request.SendWebRequest();
        });
        worker.Start();
        // Join ensures that the request variable is assigned and the send has returned before the
        // test reads it.
        worker.Join();
        Assert.NotNull(request);
        Assert.True(WebFrames.Ended(request));
        // No engine step is made in this test. IsDone is polled separately because the end of the
        // transfer alone does not prove that the operation is already marked done.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, WebFrames.TransferLimit));
        Assert.Equal(100, request.Data!.Length);
        request.Dispose();
    }

    private sealed class Probe : Behaviour
    {
        public string Url = "";
        public WebRequest? Request;
        public string? Text;

        protected override void OnStart() => StartRoutine(Fetch());

        /// <summary>
        /// Text is copied before Dispose, and the test reads the copy. It also reads IsDone from
        /// the disposed request, so that must outlive disposal.
        /// </summary>
        private IEnumerator Fetch()
        {
            Request = WebRequest.Get(Url);
            yield return Request.SendWebRequest();
            Text = Request.Text;
            Request.Dispose();
        }
    }
}
