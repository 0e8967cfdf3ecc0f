/*
 * Runs the Download class against a LoopbackServer, with an EngineFixture supplying the frames,
 * the clock and the timer. Most tests go through Run, which starts one Form of download, runs
 * frames until it ends and returns an Outcome; UrlOf turns a Case into the address that provokes
 * it. Run takes its frame length and clock limit from fields, and the static forms hand their
 * bytes back through another field. Tests of the direct forms' time limits start the download
 * themselves and move the timer by hand, with moveTimer off so that frames do not move it too.
 * Download.TimeoutSeconds is static, so it is saved before each test and put back after it.
 */
using System.Collections;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Vantor.Utils;

namespace Utils.Tests.Transfer;

/// <summary>
/// xUnit builds a new instance for each test, so the engine, the server and the fields below start
/// fresh every time.
/// </summary>
public sealed class DownloadTests : IAsyncLifetime
{
    /// <summary>
    /// The check mark takes three bytes in UTF-8, so the 19 characters are 21 bytes and the body is
    /// 42,000 bytes for 38,000 characters. A mix-up of characters and bytes would show.
    /// </summary>
    private static readonly byte[] Body = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("body of the file ✓ ", 2000)));
    private static readonly byte[] Previous = Encoding.UTF8.GetBytes("previous copy");
    private EngineFixture _engine = null!;
    private LoopbackServer _server = null!;
    private int _timeoutBefore;

    public async Task InitializeAsync()
    {
        _engine = new EngineFixture();
        _server = await LoopbackServer.StartAsync();
        _server.Files["a"] = Body;
        _timeoutBefore = Download.TimeoutSeconds;
    }

    /// <summary>
    /// The static time-out goes back first, since a test may have lowered it to 5 s and later tests
    /// would inherit that. The server stops before the engine is disposed.
    /// </summary>
    public async Task DisposeAsync()
    {
        Download.TimeoutSeconds = _timeoutBefore;
        await _server.DisposeAsync();
        _engine.Dispose();
    }

    /// <summary>
    /// Empty on purpose: a routine needs a component to start it.
    /// </summary>
    private sealed class RoutineHost : Behaviour;

    /// <summary>
    /// Subscribes in the constructor, before any download can start, because the first progress
    /// report can come inside the starting call itself.
    /// </summary>
    private sealed class Recorder : Download
    {
        public readonly List<double> Percents = new();
        public int Completions;
        public Recorder()
        {
            EventDownloadPercent += p => Percents.Add(p);
            EventDownloadComplete += () => Completions++;
        }
    }

    /// <summary>
    /// Task, Routine and Direct run on an instance and so have flags and events. The other four are
    /// static calls, for which the Recorder in Run stays untouched.
    /// </summary>
    public enum Form { Task, Routine, Direct, Static, DirectStatic, Batch, Text }
    public enum Case { Success, NotFound, Refused, CutShort, NoLength }

    /// <summary>
    /// Error is what escaped from the call; a failure that was merely logged leaves it null. The
    /// flags and the completion count tell something for the instance forms alone.
    /// </summary>
    private sealed record Outcome(byte[]? Bytes, bool IsSuccess, bool IsDone, int Completions, Exception? Error);

    private string UrlOf(Case c) => c switch
    {
        Case.Success => _server.Url("/file/a"),
        Case.NotFound => _server.Url("/file/none"),
        Case.Refused => LoopbackServer.RefusedUrl("/file/a"),
        Case.CutShort => _server.Url("/cut/a"),
        _ => _server.Url("/chunked/a"),
    };

    /// <summary>
    /// Pass a Recorder to run several downloads on one instance; without one, a new one is made.
    /// Whatever the form, the result comes back as bytes, so that one comparison serves them all.
    /// </summary>
    private Outcome Run(Form form, string url, string? path, Recorder? d = null)
    {
        d ??= new Recorder();
        byte[]? bytes = null;
        Task? task = null;
        bool routineEnded = false;
        Exception? routineError = null;
        switch (form)
        {
            case Form.Task: task = d.DownloadTask(url, path); break;
            case Form.Direct: task = d.DownloadTaskDirect(url, path); break;
            case Form.Static: task = Keep(Download.DownloadTaskStatic(url, path)); break;
            case Form.DirectStatic: task = Keep(Download.DownloadTaskDirectStatic(url, path)); break;
            // The batch form gets arrays of one item and its first result is taken out; the text
            // form below is encoded back to UTF-8, with null kept as null.
            case Form.Batch: task = Keep(Download.DownloadTaskStatic(new[] { url }, new[] { path }), r => r[0]); break;
            case Form.Text: task = Keep(Download.DownloadTaskStaticToText(url, path), t => t == null ? null : Encoding.UTF8.GetBytes(t)); break;
            case Form.Routine:
                // A routine gives no task to wait on, so Wrap reports its error and its end
                // through the two callbacks.
                var host = SceneObject.Create("routine host").AddComponent<RoutineHost>();
                host.StartRoutine(Wrap(d.DownloadRoutine(url, path), e => routineError = e, () => routineEnded = true));
                break;
        }
        // For a routine the task is null, and the test falls through to routineEnded.
        Frames.Until(_engine, () => task?.IsCompleted ?? routineEnded, _frameSeconds, clockLimit: _clockLimit);
        // A task wraps its failure in an AggregateException, so the inner one is taken to get the
        // type the download threw.
        Exception? error = task?.Exception?.InnerException ?? routineError;
        // The "or" chain is one pattern, so the error check applies to all three instance forms.
        // IsSuccess has to be asked first, because an instance keeps the body of an earlier
        // success after a failure.
        if (form is Form.Task or Form.Routine or Form.Direct && error == null) bytes = d.IsSuccess ? d.ResultBytes : null;
        return new Outcome(bytes ?? _kept, d.IsSuccess, d.IsDone, d.Completions, error);

        // Stores the result, then returns the same task and unwraps it: the waiting loop sees the
        // end only after _kept is set, and a failure still comes through. The default scheduler
        // lets this run without waiting for a frame.
        Task Keep<T>(Task<T> t, Func<T, byte[]?>? pick = null) => t.ContinueWith(r =>
        {
            if (r.IsCompletedSuccessfully) _kept = pick != null ? pick(r.Result) : (byte[]?)(object?)r.Result;
            return r;
        }, TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// Filled when a static form ends without an exception; the instance forms leave it alone.
    /// </summary>
    private byte[]? _kept;

    // Runs a routine in place and reports how it ended, since the engine logs a routine's error and stops it.
    private static IEnumerator Wrap(IEnumerator inner, Action<Exception> failed, Action ended)
    {
        // Nested routines are run on this stack instead of being handed to the engine, so an
        // exception at any depth reaches the catch below. When a nested one ends it is popped and
        // its parent goes on.
        var stack = new Stack<IEnumerator>();
        stack.Push(inner);
        while (stack.Count > 0)
        {
            object? current;
            // C# allows no yield return inside a try with a catch, so the value is fetched here
            // and yielded after the block.
            try
            {
                if (!stack.Peek().MoveNext()) { stack.Pop(); continue; }
                current = stack.Peek().Current;
            }
            catch (Exception e)
            {
                // The break still leads to ended(), so a failed routine also stops the frame loop
                // that waits for it.
                failed(e);
                break;
            }
            if (current is IEnumerator nested) stack.Push(nested);
            else yield return current;
        }
        ended();
    }

    /// <summary>
    /// 7 forms times 5 cases make 35 rows; a new enum member joins in by itself.
    /// </summary>
    public static TheoryData<Form, Case> AllFormsAndCases()
    {
        var data = new TheoryData<Form, Case>();
        foreach (var f in Enum.GetValues<Form>())
            foreach (var c in Enum.GetValues<Case>())
                data.Add(f, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllFormsAndCases))]
    public void Every_form_gets_the_body_or_a_failure_and_never_harms_the_previous_file(Form form, Case c)
    {
        string folder = Path.Combine(_engine.DataPath, "out");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "saved.bin");
        // An older file stands at the target, so a failed download that truncated or replaced it
        // would be noticed.
        File.WriteAllBytes(path, Previous);

        var outcome = Run(form, UrlOf(c), path);

        bool ok = c is Case.Success or Case.NoLength;
        bool instance = form is Form.Task or Form.Routine or Form.Direct;
        if (ok)
        {
            Assert.Null(outcome.Error);
            Assert.Equal(Body, outcome.Bytes);
            Assert.Equal(Body, File.ReadAllBytes(path));
            if (instance) Assert.True(outcome.IsSuccess && outcome.IsDone && outcome.Completions == 1);
        }
        else
        {
            Assert.Null(outcome.Bytes);
            Assert.Equal(Previous, File.ReadAllBytes(path));
            // && binds tighter than ||: a refused connection throws from both direct forms, while
            // a body cut short throws from DirectStatic alone. The instance form logs that one
            // instead.
            bool throws = form is Form.Direct or Form.DirectStatic && c is Case.Refused
                          || form is Form.DirectStatic && c is Case.CutShort;
            if (throws) Assert.NotNull(outcome.Error);
            else Assert.Null(outcome.Error);
            if (instance) Assert.False(outcome.IsSuccess);
            // A Direct call that throws is left out here: it does not go through completion as a
            // logged failure does.
            if (instance && !throws) Assert.True(outcome.IsDone && outcome.Completions == 1);
        }
        // The saved file must be the sole one in the folder, so a leftover temporary file fails
        // the test, after success and failure alike.
        Assert.Equal(new[] { "saved.bin" }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// 7 forms, length announced or not, and two limits make 28 rows. Slack 0 sets the limit to the
    /// body's 42,000 bytes, which must pass; slack -1 sets 41,999, which must not.
    /// </summary>
    public static TheoryData<Form, bool, int> FormsAtAndPastTheLimit()
    {
        var data = new TheoryData<Form, bool, int>();
        foreach (var f in Enum.GetValues<Form>())
            foreach (bool announced in new[] { true, false })
                foreach (int slack in new[] { 0, -1 })
                    data.Add(f, announced, slack);
        return data;
    }

    [Theory]
    [MemberData(nameof(FormsAtAndPastTheLimit))]
    public void Every_form_takes_a_body_up_to_the_limit_and_none_past_it(Form form, bool announced, int slack)
    {
        Platform.Web.DownloadLimits.Use(_engine.Host, Platform.Web.DownloadLimits.Default with { BodyBytes = Body.Length + slack });
        string folder = Path.Combine(_engine.DataPath, "out");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "saved.bin");
        File.WriteAllBytes(path, Previous);
        // With a length the excess can be known from the headers; a chunked body shows it only as
        // the bytes are counted.
        string url = _server.Url(announced ? "/file/a" : "/chunked/a");

        var outcome = Run(form, url, path);

        Assert.Equal(new[] { "saved.bin" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        if (slack == 0)
        {
            Assert.Equal(Body, outcome.Bytes);
            Assert.Equal(Body, File.ReadAllBytes(path));
            return;
        }
        Assert.Null(outcome.Bytes);
        Assert.Equal(Previous, File.ReadAllBytes(path));
        if (form is Form.Task or Form.Routine or Form.Direct) Assert.False(outcome.IsSuccess);
        // Where the reason appears depends on the form: DirectStatic throws it, Direct logs it,
        // and the others report a failure without one.
        string? error = form switch
        {
            Form.DirectStatic => outcome.Error?.Message,
            Form.Direct => _engine.Host.Log.Messages(LogLevel.Error).SingleOrDefault(),
            _ => null,
        };
        if (form is Form.Direct or Form.DirectStatic)
        {
            Assert.Contains(url, error);
            // Slack is -1 whenever this is reached, so the limit named is one byte below the
            // body's length.
            Assert.Contains($"limit of {Body.Length - 1} bytes", error);
        }
        else Assert.Null(outcome.Error);
    }

    [Theory]
    [InlineData(Form.Task)]
    [InlineData(Form.Routine)]
    [InlineData(Form.Direct)]
    [InlineData(Form.Static)]
    [InlineData(Form.DirectStatic)]
    [InlineData(Form.Batch)]
    public void Every_form_asks_for_the_body_as_it_is_and_refuses_one_gzipped_against_that(Form form)
    {
        string url = _server.Url("/coded/a");
        var outcome = Run(form, url, null);

        Assert.Null(outcome.Bytes);
        // Assert.Single also shows that the file was asked for once, with no second try after the
        // refusal.
        Assert.Equal("identity", Assert.Single(_server.Requests, r => r.Path == "/coded/a").Headers["accept-encoding"]);
        string refusal = $"Refused the answer of \"{url}\": it came with \"Content-Encoding: gzip\", a coding the request did not ask for (it asked for \"identity\").";
        if (form == Form.Direct) Assert.Equal(new[] { $"Download of {url} failed: IOException: {refusal}" }, _engine.Host.Log.Messages(LogLevel.Error));
        if (form == Form.DirectStatic) Assert.Equal(refusal, Assert.IsType<IOException>(outcome.Error).Message);
    }

    [Fact]
    public void Direct_form_logs_a_cut_short_body_as_an_error()
    {
        var outcome = Run(Form.Direct, UrlOf(Case.CutShort), null);
        Assert.False(outcome.IsSuccess);
        Assert.Contains(_engine.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("Download of " + UrlOf(Case.CutShort) + " failed:"));
    }

    [Fact]
    public void Failed_download_keeps_the_previous_body()
    {
        // One Recorder serves both runs, as the point is what the second, failed one leaves of the
        // first: the flag drops, while bytes and text stay.
        var d = new Recorder();
        Run(Form.Task, UrlOf(Case.Success), null, d);
        Run(Form.Task, UrlOf(Case.NotFound), null, d);
        Assert.False(d.IsSuccess);
        Assert.Equal(Body, d.ResultBytes);
        Assert.Equal(Encoding.UTF8.GetString(Body), d.ResultText);
    }

    [Fact]
    public void Result_bytes_are_a_new_copy_each_read()
    {
        var d = new Recorder();
        Run(Form.Task, UrlOf(Case.Success), null, d);
        var copy = d.ResultBytes;
        // Flips the bits of one byte in the returned array; if the instance shared that array, the
        // next read would differ from Body.
        copy[0] ^= 0xFF;
        Assert.Equal(Body, d.ResultBytes);
    }

    /// <summary>
    /// Direct is not among the rows because it logs a failed save instead of throwing; the next
    /// test covers it.
    /// </summary>
    [Theory]
    [InlineData(Form.Task)]
    [InlineData(Form.Routine)]
    [InlineData(Form.Static)]
    [InlineData(Form.DirectStatic)]
    [InlineData(Form.Batch)]
    public void Saving_into_a_missing_folder_fails_and_is_no_success(Form form)
    {
        string path = Path.Combine(_engine.DataPath, "no such folder", "f.bin");
        var d = new Recorder();
        // A successful run comes first, so that IsSuccess is true on the instance forms and the
        // later false proves that the failed save reset it.
        Run(form, UrlOf(Case.Success), null, d);
        if (form is Form.Task or Form.Routine) Assert.True(d.IsSuccess);
        var outcome = Run(form, UrlOf(Case.Success), path, d);
        Assert.IsType<DirectoryNotFoundException>(outcome.Error);
        Assert.False(d.IsSuccess);
        // The missing folder must not be created on the way.
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void Direct_form_logs_a_save_failure_and_completes()
    {
        string path = Path.Combine(_engine.DataPath, "no such folder", "f.bin");
        var outcome = Run(Form.Direct, UrlOf(Case.Success), path);
        Assert.Null(outcome.Error);
        Assert.False(outcome.IsSuccess);
        Assert.True(outcome.IsDone);
        Assert.Single(_engine.Host.Log.Messages(LogLevel.Error), m => m.Contains("DirectoryNotFoundException"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_path_writes_no_file(string? path)
    {
        var outcome = Run(Form.Static, UrlOf(Case.Success), path);
        Assert.Equal(Body, outcome.Bytes);
        Assert.Empty(Directory.GetFiles(_engine.DataPath, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Empty_body_is_saved_as_an_empty_file()
    {
        _server.Files["empty"] = Array.Empty<byte>();
        string path = Path.Combine(_engine.DataPath, "empty.bin");
        var outcome = Run(Form.Static, _server.Url("/file/empty"), path);
        // An empty body is an empty array, not null, because null is how the static forms report a
        // failure.
        Assert.Equal(Array.Empty<byte>(), outcome.Bytes);
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void Facility_task_reports_progress_only_while_running()
    {
        var d = new Recorder();
        var task = d.DownloadTask(UrlOf(Case.Success));
        Assert.False(d.IsDone);
        // No frame has run yet, so this one report was made inside the DownloadTask call.
        Assert.Single(d.Percents);
        Frames.Until(_engine, () => task.IsCompleted);
        Assert.All(d.Percents, p => Assert.InRange(p, 0, 1));
        Assert.True(d.IsDone);
    }

    [Fact]
    public void Direct_form_reports_progress_to_exactly_one_with_a_length_and_none_without()
    {
        var withLength = new Recorder();
        Run(Form.Direct, UrlOf(Case.Success), null, withLength);
        Assert.NotEmpty(withLength.Percents);
        // The last report must be exactly 1.0, not merely close to it.
        Assert.Equal(1.0, withLength.Percents[^1]);

        // With no length there is no total to divide by, so no progress is reported, though the
        // download succeeds.
        var withoutLength = new Recorder();
        Run(Form.Direct, UrlOf(Case.NoLength), null, withoutLength);
        Assert.True(withoutLength.IsSuccess);
        Assert.Empty(withoutLength.Percents);
    }

    /// <summary>
    /// Skips the base method, which is where IsDone gets set. IsSuccess is set elsewhere, so a
    /// finished download of this class has the one and not the other.
    /// </summary>
    private sealed class NoBase : Download
    {
        protected override void DownloadComplete() { }
    }

    [Fact]
    public void Override_without_base_never_marks_done()
    {
        var d = new NoBase();
        var task = d.DownloadTask(UrlOf(Case.Success));
        Frames.Until(_engine, () => task.IsCompleted);
        Assert.True(d.IsSuccess);
        Assert.False(d.IsDone);
    }

    [Fact]
    public void Batch_gets_every_url_saves_what_its_paths_cover_and_nulls_failures()
    {
        _server.Files["b"] = Encoding.UTF8.GetBytes("second");
        string first = Path.Combine(_engine.DataPath, "first.bin");
        // Three addresses share one path: results keep the order of the addresses, the second is
        // returned without being saved, and the failed third is a null entry that does not fail
        // the batch.
        var task = Download.DownloadTaskStatic(
            new[] { UrlOf(Case.Success), _server.Url("/file/b"), UrlOf(Case.NotFound) }, new[] { first });
        Frames.Until(_engine, () => task.IsCompleted);
        var results = Frames.Result(task);
        Assert.Equal(Body, results[0]);
        Assert.Equal("second", Encoding.UTF8.GetString(results[1]!));
        Assert.Null(results[2]);
        Assert.Equal(new[] { "first.bin" }, Directory.GetFiles(_engine.DataPath).Select(Path.GetFileName));
        Assert.Equal(3, _server.Requests.Count);
    }

    [Fact]
    public void Empty_batch_ends_with_an_empty_array_after_one_poll()
    {
        var task = Download.DownloadTaskStaticToText(Array.Empty<string>());
        // Even with nothing to fetch the task waits for one frame, so callers cannot count on it
        // being complete at once.
        Assert.False(task.IsCompleted);
        int frames = Frames.Until(_engine, () => task.IsCompleted);
        Assert.Equal(1, frames);
        Assert.Empty(Frames.Result(task));
    }

    [Fact]
    public void At_time_scale_zero_the_poll_waits_a_frame()
    {
        // Scaled time stands still here, yet each frame must still bring a check, and the loop
        // must not spin within one frame.
        _engine.Host.Time.TimeScale = 0;
        var d = new Recorder();
        var task = d.DownloadTask(_server.Url("/hang"));
        for (int i = 0; i < 5; i++) _engine.Step();
        Assert.Equal(6, d.Percents.Count); // one check when started, then one per frame
        Assert.False(task.IsCompleted);
    }

    [Theory]
    [InlineData(Form.Task)]
    [InlineData(Form.Routine)]
    [InlineData(Form.Static)]
    [InlineData(Form.Batch)]
    public void Facility_request_with_no_answer_fails_after_the_time_out(Form form)
    {
        // Frames of 0.5 s reach the 5 s time-out after about ten steps; the range up to 6 leaves
        // room for the frames in which the failure is noticed.
        Download.TimeoutSeconds = 5;
        var d = new Recorder();
        var outcome = Run(form, _server.Url("/hang"), null, d, seconds: 0.5);
        Assert.Null(outcome.Error);
        Assert.Null(outcome.Bytes);
        Assert.InRange(_engine.Host.Time.RealtimeSinceStartup, 5, 6);
        if (form is Form.Task or Form.Routine) Assert.True(d.IsDone && !d.IsSuccess);
    }

    /// <summary>
    /// Runs with another frame length and a clock limit one second past the time-out, so a download
    /// that fails to time out ends the wait. The fields go back to their defaults in the finally.
    /// </summary>
    private Outcome Run(Form form, string url, string? path, Recorder d, double seconds)
    {
        (_frameSeconds, _clockLimit) = (seconds, Download.TimeoutSeconds + 1);
        try { return Run(form, url, path, d); }
        finally { (_frameSeconds, _clockLimit) = (1.0 / 60, double.PositiveInfinity); }
    }

    private double _frameSeconds = 1.0 / 60;
    private double _clockLimit = double.PositiveInfinity;

    [Fact]
    public void Direct_forms_with_no_answer_fail_after_the_time_out()
    {
        Download.TimeoutSeconds = 5;
        var d = new Recorder();
        var instance = d.DownloadTaskDirect(_server.Url("/hang"));
        var shared = Download.DownloadTaskDirectStatic(_server.Url("/hang"));
        // Waits in real time until both requests have reached the server, so that the timer jump
        // falls on downloads already under way.
        SpinWait.SpinUntil(() => _server.Requests.Count == 2, TimeSpan.FromSeconds(10));
        // One jump of 6 s passes the 5 s time-out of both downloads.
        _engine.AdvanceTimerOffThread(TimeSpan.FromSeconds(6));
        Frames.Until(_engine, () => instance.IsCompleted && shared.IsCompleted, moveTimer: false);
        Assert.IsType<TimeoutException>(instance.Exception!.InnerException);
        Assert.IsType<TimeoutException>(shared.Exception!.InnerException);
        // A time-out throws out of the instance form, and completion is not reached.
        Assert.False(d.IsDone);
    }

    [Theory]
    [InlineData(Form.Direct)]
    [InlineData(Form.DirectStatic)]
    public void Direct_forms_whose_body_drips_fail_by_the_low_speed_rule(Form form)
    {
        // The fixture set a window of 365 days to keep this rule out of other tests, so the
        // default limits have to be restored first.
        Platform.Web.LowSpeedLimits.Use(_engine.Host, Platform.Web.LowSpeedLimits.Default);
        string name = Guid.NewGuid().ToString("N");
        _server.Files[name] = Body;
        string url = _server.Url("/paced/" + name);
        var d = new Recorder();
        Task task = form == Form.Direct ? d.DownloadTaskDirect(url) : Download.DownloadTaskDirectStatic(url);
        // A byte every half second: the idle time-out never sees a pause long enough.
        for (int i = 0; i < 30; i++)
        {
            _server.Send(name, 1);
            // Waits for the byte to be reported before time moves on: after sending byte i + 1
            // there must be more than i reports. The static form has no event to wait on.
            if (form == Form.Direct) Frames.Until(_engine, () => d.Percents.Count > i, moveTimer: false);
            _engine.AdvanceTimerOffThread(TimeSpan.FromSeconds(0.5));
        }
        Frames.Until(_engine, () => task.IsCompleted, moveTimer: false);

        // 30 steps of 0.5 s make the 15 s window, in which 30 bytes moved, far fewer than 1024.
        string stalled = $"Stalled: fewer than 1024 bytes moved in 15 s from \"{url}\" (the low-speed limit)";
        if (form == Form.Direct)
        {
            Assert.True(d.IsDone && !d.IsSuccess);
            Assert.Equal(new[] { $"Download of {url} failed: {stalled}" }, _engine.Host.Log.Messages(LogLevel.Error));
        }
        else
        {
            var error = Assert.IsType<TimeoutException>(task.Exception!.InnerException);
            Assert.Equal(stalled, error.Message);
        }
    }

    [Fact]
    public void A_direct_download_at_2_KiB_a_second_is_not_cut_however_long_it_takes()
    {
        Platform.Web.LowSpeedLimits.Use(_engine.Host, Platform.Web.LowSpeedLimits.Default);
        string name = Guid.NewGuid().ToString("N");
        _server.Files[name] = Body;
        var d = new Recorder();
        var task = d.DownloadTaskDirect(_server.Url("/paced/" + name));
        // Rounds up: (42,000 + 2047) / 2048 = 21 pieces, the last with 1,040 bytes left to send.
        // At one piece a second that takes 21 s, longer than the 15 s window.
        int pieces = (Body.Length + 2047) / 2048;
        Assert.True(pieces > 15, "the body must take longer than the window");
        for (int i = 0; i < pieces; i++)
        {
            _engine.AdvanceTimerOffThread(TimeSpan.FromSeconds(1));
            _server.Send(name, 2048);
            // Time moves on once the piece just sent shows in the progress. Min caps the last
            // target, since 21 × 2048 = 43,008 is more than the body and would ask for a share
            // above 1.
            Frames.Until(_engine, () => d.Percents.Count > 0 && d.Percents[^1] >= System.Math.Min(1.0, (i + 1) * 2048.0 / Body.Length), moveTimer: false);
        }
        Frames.Until(_engine, () => task.IsCompleted, moveTimer: false);

        // The logged errors serve as the failure message, because this form does not throw when
        // the low-speed rule cuts it.
        Assert.True(d.IsSuccess, string.Join("\n", _engine.Host.Log.Messages(LogLevel.Error)));
        Assert.Equal(Body, d.ResultBytes);
    }

    [Fact]
    public void One_argument_forms_download_without_saving()
    {
        var d = new Recorder();
        var direct = new Recorder();
        bool routineEnded = false;
        var host = SceneObject.Create("routine host").AddComponent<RoutineHost>();
        var routineDownload = new Recorder();
        host.StartRoutine(Wrap(routineDownload.DownloadRoutine(UrlOf(Case.Success)), _ => { }, () => routineEnded = true));
        // All are started before any frame runs, so they are under way together. The order
        // matters: the casts below pick the results by index.
        var tasks = new Task[]
        {
            d.DownloadTask(UrlOf(Case.Success)),
            direct.DownloadTaskDirect(UrlOf(Case.Success)),
            Download.DownloadTaskStatic(UrlOf(Case.Success)),
            Download.DownloadTaskDirectStatic(UrlOf(Case.Success)),
            Download.DownloadTaskStaticToText(UrlOf(Case.Success)),
            Download.DownloadTaskStatic(new[] { UrlOf(Case.Success) }),
            Download.DownloadTaskStaticToText(new[] { UrlOf(Case.NotFound) }),
        };
        Frames.Until(_engine, () => routineEnded && tasks.All(t => t.IsCompleted));
        Assert.All(new[] { d, direct, routineDownload }, x => Assert.Equal(Body, x.ResultBytes));
        Assert.Equal(Body, Frames.Result((Task<byte[]?>)tasks[2]));
        Assert.Equal(Body, Frames.Result((Task<byte[]?>)tasks[3]));
        Assert.Equal(Encoding.UTF8.GetString(Body), Frames.Result((Task<string?>)tasks[4]));
        Assert.Equal(Body, Frames.Result((Task<byte[]?[]>)tasks[5])[0]);
        // A failed text in a batch is a null entry, not an empty string.
        Assert.Equal(new string?[] { null }, Frames.Result((Task<string?[]>)tasks[6]));
        Assert.Empty(Directory.GetFiles(_engine.DataPath, "*", SearchOption.AllDirectories));
    }
}
