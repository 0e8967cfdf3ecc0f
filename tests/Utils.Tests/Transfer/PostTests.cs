/*
 * Runs POSTs from the `Post` base class against a real loopback server and checks the stored
 * outcome, the hooks called and the request the server saw. Many tests are theories over `Form`:
 * `Send` starts the same post as a task, a coroutine or a direct task and gives back one `Task`
 * for all three. The tests then pump engine frames through `Finish` or `Frames.Until`, because the
 * engine moves on only when stepped. Failures surface differently by form: the task and routine
 * forms put the error text in `PostResult`, while an exception in the direct form stays in its
 * task.
 */
using System.Collections;
using System.Net.Http;
using System.Threading.Tasks;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Vantor.Utils;

namespace Utils.Tests.Transfer;

/// <summary>
/// xUnit builds a new instance for each test case and awaits `InitializeAsync` first, so the engine
/// and the server's request queue start fresh. The `Assert.Single(_server.Requests)` checks rely on
/// that.
/// </summary>
public sealed class PostTests : IAsyncLifetime
{
    private EngineFixture _engine = null!;
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _engine = new EngineFixture();
        _server = await LoopbackServer.StartAsync();
    }

    /// <summary>
    /// The server goes first; its disposal also releases held answers, so a test that stopped
    /// before `ReleaseHeld` does not leave a request waiting.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _engine.Dispose();
    }

    /// <summary>
    /// An empty component, needed only because a coroutine has to be started on an object in the
    /// scene.
    /// </summary>
    private sealed class RoutineHost : Behaviour;

    /// <summary>A POST whose parts are set by the test; it records the hooks and the order its parts are read in.</summary>
    private class TestPost : Post
    {
        public string TheUrl = "";
        public string TheBody = "";
        /// <summary>
        /// Each getter adds its name on every read, so a part read twice would show up twice and
        /// fail the order check.
        /// </summary>
        public readonly List<string> Reads = new();
        public readonly List<string> Hooks = new();
        protected override string Url { get { Reads.Add("Url"); return TheUrl; } }
        protected override string Body { get { Reads.Add("Body"); return TheBody; } }
        protected override void PostStart(string url, string body) => Hooks.Add($"start {url} {body}");
        protected override void PostEnd(bool success, string result, string error) => Hooks.Add($"end {success} [{result}] [{error}]");
    }

    private sealed class HeaderPost : TestPost
    {
        public Dictionary<string, string>? TheHeader;
        protected override Dictionary<string, string>? Header { get { Reads.Add("Header"); return TheHeader; } }
    }

    public enum Form { Task, Routine, Direct }

    /// <summary>
    /// The returned task means different things. For `Task` and `Direct` it is the post's own task
    /// and can fault; for `Routine` it only signals that the coroutine ran to its end, so that
    /// outcome must be read from the post.
    /// </summary>
    private Task Send(TestPost post, Form form)
    {
        switch (form)
        {
            case Form.Task: return post.PostTask();
            case Form.Direct: return post.PostTaskDirect();
            default:
                var done = new TaskCompletionSource();
                SceneObject.Create("post host").AddComponent<RoutineHost>().StartRoutine(Then(post.PostRoutine(), done));
                return done.Task;
        }
    }

    /// <summary>
    /// Yielding the inner routine makes the engine run it to its end before this one resumes, so
    /// `done` is set only after the post has finished.
    /// </summary>
    private static IEnumerator Then(IEnumerator routine, TaskCompletionSource done)
    {
        yield return routine;
        done.SetResult();
    }

    /// <summary>
    /// A faulted task also counts as completed, so this returns without throwing and the test must
    /// look at `task.Exception` itself. A task that never ends fails through the bounds in
    /// `Frames.Until`.
    /// </summary>
    private void Finish(Task task) => Frames.Until(_engine, () => task.IsCompleted);

    [Theory]
    [InlineData(Form.Task)]
    [InlineData(Form.Routine)]
    [InlineData(Form.Direct)]
    public void Success_stores_the_response_text(Form form)
    {
        // The check mark takes three bytes in UTF-8, so a wrong encoding in either direction would
        // change the echoed text.
        var post = new HeaderPost { TheUrl = _server.Url("/echo"), TheBody = "hello ✓", TheHeader = new() { ["X-Token"] = "t1" } };
        Finish(Send(post, form));
        Assert.True(post.PostSuccess);
        Assert.Equal("echo:hello ✓", post.PostResult);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("t1", seen.Headers["x-token"]);
        if (form == Form.Direct) Assert.Equal("text/plain; charset=utf-8", seen.Headers["content-type"]);
        // The direct form reads `Header` before `Body`, the other two after it; overrides with
        // side effects would notice a change.
        string[] expectedReads = form == Form.Direct ? new[] { "Url", "Header", "Body" } : new[] { "Url", "Body", "Header" };
        Assert.Equal(expectedReads, post.Reads);
        // Only the task form calls both hooks. The routine calls `PostEnd` alone, and the direct
        // form calls neither.
        var hooks = form switch
        {
            Form.Task => new[] { $"start {post.TheUrl} hello ✓", "end True [echo:hello ✓] []" },
            Form.Routine => new[] { "end True [echo:hello ✓] []" },
            _ => Array.Empty<string>(),
        };
        Assert.Equal(hooks, post.Hooks);
    }

    [Theory]
    [InlineData(Form.Task, true)]
    [InlineData(Form.Task, false)]
    [InlineData(Form.Routine, true)]
    [InlineData(Form.Routine, false)]
    [InlineData(Form.Direct, true)]
    [InlineData(Form.Direct, false)]
    public void A_reply_past_the_text_limit_is_a_failure_naming_the_url_and_the_limit(Form form, bool announced)
    {
        // Both addresses answer with 5000 bytes: `/file/reply` announces that length, while
        // `/echo` sets none and returns 5 bytes of "echo:" plus the 4995 posted. The limit is thus
        // tested with the size known up front and with it found only while reading.
        byte[] reply = System.Text.Encoding.UTF8.GetBytes(new string('r', 5000));
        _server.Files["reply"] = reply;
        string url = _server.Url(announced ? "/file/reply" : "/echo");
        var post = new TestPost { TheUrl = url, TheBody = new string('r', 5000 - "echo:".Length) };
        Platform.Web.DownloadLimits.Use(_engine.Host, Platform.Web.DownloadLimits.Default with { TextBytes = reply.Length });
        Finish(Send(post, form));
        Assert.True(post.PostSuccess); // at the limit

        // One byte less, 4999, must refuse the same reply. Reusing the post means `PostSuccess`
        // has to go from true back to false, not merely keep its initial value.
        Platform.Web.DownloadLimits.Use(_engine.Host, Platform.Web.DownloadLimits.Default with { TextBytes = reply.Length - 1 });
        var sent = Send(post, form);
        Finish(sent);
        string? error = form == Form.Direct ? sent.Exception?.InnerException?.Message : post.PostResult;
        if (form == Form.Direct) Assert.IsType<IOException>(sent.Exception!.InnerException);
        else Assert.False(post.PostSuccess);
        Assert.Contains(url, error);
        Assert.Contains($"limit of {reply.Length - 1} bytes", error);
    }

    [Theory]
    [InlineData(Form.Task)]
    [InlineData(Form.Routine)]
    [InlineData(Form.Direct)]
    public void A_reply_gzipped_against_the_request_is_a_failure_naming_its_coding(Form form)
    {
        _server.Files["coded"] = "reply"u8.ToArray();
        string url = _server.Url("/coded/coded");
        var post = new TestPost { TheUrl = url, TheBody = "x" };
        var sent = Send(post, form);
        Finish(sent);

        // Shows that the request asked for no coding, which is what makes the gzipped answer a
        // refusal and not something to unpack.
        Assert.Equal("identity", Assert.Single(_server.Requests, r => r.Path == "/coded/coded").Headers["accept-encoding"]);
        string? error = form == Form.Direct ? Assert.IsType<IOException>(sent.Exception!.InnerException).Message : post.PostResult;
        if (form != Form.Direct) Assert.False(post.PostSuccess);
        Assert.Equal($"Refused the answer of \"{new Uri(url)}\": it came with \"Content-Encoding: gzip\", a coding the request did not ask for (it asked for \"identity\").", error);
    }

    [Theory]
    [InlineData(Form.Task, 404)]
    [InlineData(Form.Routine, 500)]
    [InlineData(Form.Direct, 404)]
    [InlineData(Form.Direct, 500)]
    [InlineData(Form.Direct, 599)]
    public void Error_status_stores_the_failure_text(Form form, int code)
    {
        var post = new TestPost { TheUrl = _server.Url("/status/" + code), TheBody = "x" };
        Finish(Send(post, form));
        Assert.False(post.PostSuccess);
        if (form == Form.Direct)
        {
            // The direct form stores the status code's enum name; 599 has no name in
            // `HttpStatusCode`, so its number appears instead.
            Assert.Equal(code switch { 404 => "NotFound", 500 => "InternalServerError", _ => "599" }, post.PostResult);
            Assert.Empty(post.Hooks);
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(post.PostResult));
            // The error text goes to the hook's third argument and the result stays empty. The
            // last entry is taken because the task form has a start entry before it and the
            // routine has none.
            Assert.Equal($"end False [] [{post.PostResult}]", post.Hooks[^1]);
        }
    }

    [Theory]
    [InlineData(Form.Task)]
    [InlineData(Form.Routine)]
    public void Refused_connection_through_the_facility_is_a_failure_with_its_error_text(Form form)
    {
        var post = new TestPost { TheUrl = LoopbackServer.RefusedUrl("/echo"), TheBody = "x" };
        Finish(Send(post, form));
        Assert.False(post.PostSuccess);
        Assert.False(string.IsNullOrEmpty(post.PostResult));
        Assert.Equal($"end False [] [{post.PostResult}]", post.Hooks[^1]);
    }

    [Fact]
    public void Refused_connection_fails_the_direct_task_and_keeps_the_earlier_outcome()
    {
        // A first successful post gives the object an outcome, so the checks below can tell "left
        // alone" from "never set".
        var post = new TestPost { TheUrl = _server.Url("/echo"), TheBody = "first" };
        Finish(post.PostTaskDirect());
        post.TheUrl = LoopbackServer.RefusedUrl("/echo");
        var task = post.PostTaskDirect();
        Finish(task);
        Assert.IsType<HttpRequestException>(task.Exception!.InnerException);
        Assert.True(post.PostSuccess);
        Assert.Equal("echo:first", post.PostResult);
    }

    [Theory]
    [InlineData(Form.Task)]
    [InlineData(Form.Routine)]
    [InlineData(Form.Direct)]
    public void Default_header_posts_without_headers(Form form)
    {
        var post = new TestPost { TheUrl = _server.Url("/echo"), TheBody = "b" };
        Finish(Send(post, form));
        Assert.True(post.PostSuccess);
        var seen = Assert.Single(_server.Requests);
        // The client adds headers of its own, so only names starting with "x-" are ruled out.
        Assert.DoesNotContain(seen.Headers.Keys, k => k.StartsWith("x-"));
    }

    [Fact]
    public void Empty_body_uploads_zero_bytes_from_the_task_and_nothing_from_the_routine()
    {
        // Each post is finished before the next starts, which fixes the queue order: `seen[0]` is
        // the task's request and `seen[1]` the routine's.
        Finish(Send(new TestPost { TheUrl = _server.Url("/echo"), TheBody = "" }, Form.Task));
        Finish(Send(new TestPost { TheUrl = _server.Url("/echo"), TheBody = "" }, Form.Routine));
        var seen = _server.Requests.ToArray();
        Assert.Equal("0", seen[0].Headers["content-length"]);
        Assert.True(seen[0].Headers.ContainsKey("content-type"));
        Assert.False(seen[1].Headers.ContainsKey("content-type"));
        Assert.All(seen, s => Assert.Empty(s.Body));
    }

    [Fact]
    public void Null_body_fails_the_task_before_sending()
    {
        var post = new TestPost { TheUrl = _server.Url("/echo"), TheBody = null! };
        var task = post.PostTask();
        // No frame is run before this: the task must already be faulted when `PostTask` returns,
        // with neither the start hook called nor a request sent.
        Assert.IsType<ArgumentNullException>(task.Exception!.InnerException);
        Assert.Empty(post.Hooks);
        Assert.Null(post.PostResult);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Headers_go_to_the_request_in_map_order()
    {
        var post = new HeaderPost
        {
            TheUrl = _server.Url("/echo"),
            TheBody = "{}",
            TheHeader = new() { ["Content-Type"] = "application/json", ["X-One"] = "1", ["X-Two"] = "2" },
        };
        Finish(post.PostTask());
        var seen = Assert.Single(_server.Requests);
        // Repeated values would be joined by commas in the recorded header, so equality also shows
        // that no default content type was sent beside the given one.
        Assert.Equal("application/json", seen.Headers["content-type"]);
        Assert.Equal(("1", "2"), (seen.Headers["x-one"], seen.Headers["x-two"]));
    }

    [Fact]
    public void PostVoid_returns_once_started_and_logs_a_failure()
    {
        var post = new TestPost { TheUrl = _server.Url("/echo"), TheBody = "v" };
        post.PostVoid();
        // Only the start hook has run on return; the end hook needs the frames stepped below.
        Assert.Single(post.Hooks);
        Frames.Until(_engine, () => post.Hooks.Count == 2);
        Assert.True(post.PostSuccess);

        // With no task to hold the exception, the engine's error log is where the caller can see
        // it, under the post's type name.
        var failing = new TestPost { TheUrl = _server.Url("/echo"), TheBody = null! };
        failing.PostVoid();
        Frames.Until(_engine, () => _engine.Host.Log.Messages(LogLevel.Error).Count > 0);
        Assert.Equal("POST TestPost failed: ArgumentNullException: Value cannot be null. (Parameter 'body')",
            Assert.Single(_engine.Host.Log.Messages(LogLevel.Error)));
    }

    [Theory]
    [InlineData(Form.Task, "{\"order\":1}")]
    [InlineData(Form.Task, "")]
    [InlineData(Form.Routine, "{\"order\":1}")]
    [InlineData(Form.Routine, "")]
    [InlineData(Form.Direct, "{\"order\":1}")]
    public void A_server_that_takes_20_s_to_answer_is_waited_for(Form form, string body)
    {
        Platform.Web.LowSpeedLimits.Use(_engine.Host, Platform.Web.LowSpeedLimits.Default);
        string name = Guid.NewGuid().ToString("N");
        var post = new TestPost { TheUrl = _server.Url("/held/" + name), TheBody = body };
        Task sent = Send(post, form);
        // Zero-second frames keep the engine's clock and the timer still until the request is in,
        // so the 20 s below count wholly as waiting for the answer. Such frames pass quickly,
        // hence no frame cap; the wall-clock limit in `Frames` still applies.
        Frames.Until(_engine, () => _server.Arrived(name).IsCompleted, seconds: 0, maxFrames: int.MaxValue);

        // The server thinks for 20 s of the engine's clock and the timer, past the low-speed rule's 15 s window.
        _engine.AdvanceTimerOffThread(TimeSpan.FromSeconds(20));
        _engine.Step(20);
        // Real time is allowed here because a wrongly ended request might need a moment of network
        // work before its task completes.
        Assert.False(EndsWithin(sent, TimeSpan.FromMilliseconds(200)), "the POST ended while its server was thinking");

        _server.ReleaseHeld(name);
        Finish(sent);
        Assert.True(post.PostSuccess, post.PostResult);
        Assert.Equal("taken", post.PostResult);
    }

    // Frames that take no time, for a stretch of wall-clock time in which the network may act.
    private bool EndsWithin(Task task, TimeSpan wall)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Frames.Until(_engine, () => task.IsCompleted || watch.Elapsed >= wall, seconds: 0, maxFrames: int.MaxValue);
        return task.IsCompleted;
    }

    [Fact]
    public void Static_forms_give_the_text_or_null()
    {
        var ok = Post.PostTaskStatic(_server.Url("/echo"), "s", null);
        var bad = Post.PostTaskStatic(_server.Url("/status/404"), "s", new() { ["X-A"] = "a" });
        // A null body is accepted by this form and sent as empty text, so the echo is just "echo:"
        // and the content type is still set.
        var directOk = Post.PostTaskDirectStatic(_server.Url("/echo"), null, new() { ["X-B"] = "b" });
        var directBad = Post.PostTaskDirectStatic(_server.Url("/status/500"), "s", null);
        Frames.Until(_engine, () => ok.IsCompleted && bad.IsCompleted && directOk.IsCompleted && directBad.IsCompleted);
        Assert.Equal("echo:s", Frames.Result(ok));
        Assert.Null(Frames.Result(bad));
        Assert.Equal("echo:", Frames.Result(directOk));
        Assert.Null(Frames.Result(directBad));
        // The four requests run at once and may arrive in any order, so this one is found by its
        // own header and not by position.
        Assert.Contains(_server.Requests, r => r.Headers.TryGetValue("x-b", out var v) && v == "b"
                                                && r.Headers["content-type"] == "text/plain; charset=utf-8");
    }

    [Fact]
    public void Static_facility_form_refuses_a_null_body()
    {
        // Unlike the direct static form, this one rejects null, and the task is already faulted on
        // return with no frame run.
        var task = Post.PostTaskStatic(_server.Url("/echo"), null!, null);
        Assert.IsType<ArgumentNullException>(task.Exception!.InnerException);
    }
}
