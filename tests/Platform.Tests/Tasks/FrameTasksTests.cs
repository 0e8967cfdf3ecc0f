/*
 * Tests task-based waits that are driven by the engine's frame loop. The fixture steps frames by
 * hand with a manual clock, so each test can state in which frame, at which point of the frame and
 * on which thread a wait ends. Conditions and delays are tested by the loop, while cancellation
 * can end a wait between frames. Code awaiting on the main thread resumes there, also when a
 * worker thread cancels, so a test must step a frame before it looks at the outcome.
 */
using System.Threading;
using System.Threading.Tasks;
using Platform.Engine.Logging;
using Platform.Engine.Loop;
using Platform.Engine.Objects;
using Platform.Tasks;

namespace Platform.Tests.Tasks;

public sealed class FrameTasksTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Steps frames of <paramref name="step"/> seconds until the task ends; returns the frames run, or -1.</summary>
    private int FramesUntilDone(Task task, double step, int limit = 200)
    {
        // The task is looked at only after a step, so one that was already complete still gives 1.
        // A result of -1 means it outlasted the limit.
        for (int i = 1; i <= limit; i++)
        {
            _f.Step(step);
            if (task.IsCompleted) return i;
        }
        return -1;
    }

    private static T ResultOf<T>(Task<T> task)
    {
        // Checked first because Result would block the test on a task that is still running.
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }

    [Theory]
    // kind, time scale, delay ms, frames of 0.1 s until the delay ends (-1: never)
    [InlineData(DelayType.Scaled, 1.0f, 300, 3)]
    [InlineData(DelayType.Scaled, 0.5f, 300, 6)]
    [InlineData(DelayType.Scaled, 0f, 300, -1)]
    [InlineData(DelayType.Unscaled, 0.5f, 300, 3)]
    [InlineData(DelayType.Unscaled, 0f, 300, 3)]
    [InlineData(DelayType.Realtime, 0f, 300, 3)]
    [InlineData(DelayType.Scaled, 1.0f, 0, 1)]
    public void Delay_counts_its_kind_of_time(DelayType kind, float timeScale, int ms, int expectedFrames)
    {
        _f.Step();
        _f.Host.Time.TimeScale = timeScale;
        var delay = FrameTasks.Delay(ms, kind);
        Assert.False(delay.IsCompleted); // the first test is made by the frame loop, never at the call
        // At time scale 0.5 a 0.1 s frame adds only 0.05 s of scaled time, so 300 ms take 6 frames
        // instead of 3. At scale 0 scaled time stands still and the helper gives up with -1, while
        // the other two kinds still need 3. A delay of 0 ms takes one frame.
        Assert.Equal(expectedFrames, FramesUntilDone(delay, 0.1));
    }

    [Fact]
    public void Time_span_delay_equals_the_millisecond_form_and_negative_delays_are_refused()
    {
        var delay = FrameTasks.Delay(TimeSpan.FromSeconds(1.5), DelayType.Unscaled);
        Assert.Equal(15, FramesUntilDone(delay, 0.1));
        // The exception comes from the call itself and not through the returned task, so a bad
        // delay shows even when nobody awaits it.
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = FrameTasks.Delay(-1); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = FrameTasks.Delay(TimeSpan.FromMilliseconds(-1)); });
    }

    [Fact]
    public void Timer_delay_completes_at_once_for_0_never_for_minus_1_and_refuses_anything_lower()
    {
        // Unlike Delay with 0, which waits for one check by the frame loop, this is complete on
        // return.
        Assert.True(FrameTasks.TimerDelay(0).IsCompletedSuccessfully);
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = FrameTasks.TimerDelay(-2); });

        using var cts = new CancellationTokenSource();
        var forever = FrameTasks.TimerDelay(-1, cts.Token);
        var timed = FrameTasks.TimerDelay(250);
        _f.Host.Time.TimeScale = 0; // wall-clock time: the time scale does not hold it
        // After two frames 0.2 s have passed, short of 0.25 s; the third brings 0.3 s.
        Assert.Equal(3, FramesUntilDone(timed, 0.1));
        // The condition is never true, so all 100 long frames run and the endless delay has every
        // chance to end wrongly.
        _f.RunUntil(() => false, 100, 1000);
        Assert.False(forever.IsCompleted);
        cts.Cancel();
        // No step is needed in between: cancelling completes the task at once.
        Assert.True(forever.IsCanceled);
    }

    private sealed class SlowUpdate : Behaviour
    {
        /// <summary>
        /// Set after the component has been added, so an update without a clock must do nothing.
        /// </summary>
        public Platform.Engine.Timing.ManualClock? Clock;
        protected override void OnUpdate() => Clock?.Advance(1.0); // a frame whose own work takes a second
    }

    [Theory]
    [InlineData(DelayType.Realtime, 1)]
    [InlineData(DelayType.Unscaled, 2)]
    public void Real_time_delay_sees_time_passed_inside_the_frame_while_unscaled_time_is_read_at_frame_start(DelayType kind, int expectedFrames)
    {
        var delay = FrameTasks.Delay(500, kind);
        SceneObject.Create("slow").AddComponent<SlowUpdate>().Clock = _f.Clock;
        // Steps of 0 leave the component's one-second advance as the only source of time. Realtime
        // sees that second later in the same frame and passes 500 ms in frame 1. Unscaled time was
        // read before the advance, so it shows the second only in frame 2.
        Assert.Equal(expectedFrames, FramesUntilDone(delay, 0));
    }

    /// <summary>
    /// E, U and L mark the three timings, C marks the resumed code and the digit is the frame
    /// count. C follows the letter of its own timing because the marking items were added to the
    /// loop first.
    /// </summary>
    [Theory]
    [InlineData(FrameTiming.EarlyUpdate, "E2 C2 U2 L2")]
    [InlineData(FrameTiming.Update, "E2 U2 C2 L2")]
    [InlineData(FrameTiming.LateUpdate, "E2 U2 L2 C2")]
    public void Next_frame_resumes_in_the_next_frame_at_the_chosen_timing(FrameTiming timing, string expected)
    {
        var marks = new List<string>();
        // Returning true keeps the item in the loop for every later frame.
        void Mark(FrameTiming t, string letter) =>
            FrameTasks.AddLoopItem(t, () => { marks.Add(letter + _f.Host.Time.FrameCount); return true; });
        Mark(FrameTiming.EarlyUpdate, "E");
        Mark(FrameTiming.Update, "U");
        Mark(FrameTiming.LateUpdate, "L");
        _f.Step();
        // Drops the marks of frame 1, so the list holds just the frame in which the wait resumes.
        marks.Clear();

        async Task Body()
        {
            await FrameTasks.NextFrame(timing);
            marks.Add("C" + _f.Host.Time.FrameCount);
        }
        // The body runs straight up to its await between frames 1 and 2, so frame 2 is the next
        // frame for all three timings.
        Body().Forget();
        _f.Step();
        Assert.Equal(expected, string.Join(" ", marks));
    }

    private sealed class Awaiter : Behaviour
    {
        public readonly List<string> Seen = new();
        public bool UseYield;
        /// <summary>
        /// Limits the component to one wait; otherwise each later update would start another and
        /// add to the list.
        /// </summary>
        private bool _started;
        protected override void OnUpdate()
        {
            if (_started) return;
            _started = true;
            // Remembers the frame in which the wait began, to compare with the frame in which it
            // resumes.
            long frame = GameFrame();
            async Task Wait()
            {
                // The wait starts during Update, when this frame's LateUpdate is still to come.
                // Yield takes that run, NextFrame lets it pass and resumes in the following frame.
                if (UseYield) await FrameTasks.Yield(FrameTiming.LateUpdate);
                else await FrameTasks.NextFrame(FrameTiming.LateUpdate);
                Seen.Add(GameFrame() == frame ? "same frame" : "next frame");
            }
            Wait().Forget();
        }
        private static long GameFrame() => Platform.Engine.Timing.GameTime.FrameCount;
    }

    [Theory]
    [InlineData(true, "same frame")]
    [InlineData(false, "next frame")]
    public void Yield_resumes_at_the_next_run_of_its_timing_while_next_frame_skips_the_rest_of_this_frame(bool useYield, string expected)
    {
        var awaiter = SceneObject.Create("a").AddComponent<Awaiter>();
        awaiter.UseYield = useYield;
        _f.Step();
        // The second step gives NextFrame the frame it needs. Yield has finished by then and adds
        // nothing more.
        _f.Step();
        Assert.Equal(new[] { expected }, awaiter.Seen);
    }

    [Fact]
    public void Wait_until_and_wait_while_test_their_condition_once_per_frame_starting_with_the_next_frame()
    {
        int untilTests = 0, whileTests = 0;
        bool open = false;
        var until = FrameTasks.WaitUntil(() => { untilTests++; return open; });
        var whileTask = FrameTasks.WaitWhile(() => { whileTests++; return !open; });
        // Creating a wait does not run its condition.
        Assert.Equal((0, 0), (untilTests, whileTests));
        _f.Step();
        _f.Step();
        Assert.Equal((2, 2), (untilTests, whileTests));
        open = true;
        // The condition is true from now on, but no frame has tested it yet.
        Assert.False(until.IsCompleted);
        _f.Step();
        Assert.True(until.IsCompletedSuccessfully);
        Assert.True(whileTask.IsCompletedSuccessfully);
        _f.Step();
        Assert.Equal((3, 3), (untilTests, whileTests)); // finished waits leave the loop

        var alreadyTrue = FrameTasks.WaitUntil(() => true);
        Assert.False(alreadyTrue.IsCompleted); // an already true condition still passes one check of the frame loop
        _f.Step();
        Assert.True(alreadyTrue.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_condition_that_throws_faults_the_wait()
    {
        var wait = FrameTasks.WaitUntil(() => throw new InvalidOperationException("bad condition"));
        _f.Step();
        Assert.True(wait.IsFaulted);
        // The loop catches what the condition throws and stores it in the task, so Step itself
        // does not fail. Task.Exception is an AggregateException, hence the inner one.
        Assert.Equal("bad condition", wait.Exception!.InnerException!.Message);
    }

    [Fact]
    public void When_all_ends_with_the_last_task_and_keeps_the_results_in_order()
    {
        var source = FrameTasks.CompletionSource<int>();
        async Task<int> After(int ms, int value)
        {
            await FrameTasks.Delay(ms);
            return value;
        }
        // The 100 ms task ends before the 300 ms one, yet the results must follow the argument
        // order: 1, 2, 3.
        var all = FrameTasks.WhenAll(After(300, 1), After(100, 2), source.Task);
        var plain = FrameTasks.WhenAll(FrameTasks.Delay(200), FrameTasks.NextFrame());
        // The 200 ms delay takes two frames and NextFrame only one, so the slower of them decides.
        Assert.Equal(2, FramesUntilDone(plain, 0.1));
        // Together with the two frames above this makes 0.5 s. Both delays are over, and only the
        // manual source holds the combined task back.
        _f.RunUntil(() => false, 3, 0.1);
        Assert.False(all.IsCompleted);
        source.SetResult(3);
        // Gives the frame loop a turn to run the code that waits for the source.
        _f.Step(0.1);
        Assert.Equal(new[] { 1, 2, 3 }, ResultOf(all));
    }

    [Fact]
    public void A_cancelled_token_ends_waits_as_cancelled_and_they_leave_the_loop()
    {
        using var cts = new CancellationTokenSource();
        int tests = 0;
        var delay = FrameTasks.Delay(1000, DelayType.Realtime, FrameTiming.Update, cts.Token);
        var until = FrameTasks.WaitUntil(() => { tests++; return false; }, FrameTiming.Update, cts.Token);
        _f.Step(0.1);
        cts.Cancel();
        // Both waits end inside Cancel, before another frame runs.
        Assert.True(delay.IsCanceled);
        Assert.True(until.IsCanceled);
        _f.Step(0.1);
        _f.Step(0.1);
        // The condition was tested in the one frame before the cancellation. Two further frames
        // without a test show that the wait has left the loop.
        Assert.Equal(1, tests);

        Assert.True(FrameTasks.NextFrame(cancellationToken: cts.Token).IsCanceled); // already cancelled: at once
    }

    [Fact]
    public void Cancellation_from_a_worker_thread_resumes_the_awaiting_code_on_the_main_thread()
    {
        using var cts = new CancellationTokenSource();
        int mainId = Environment.CurrentManagedThreadId, resumedOn = -1;
        string outcome = "";
        async Task Body()
        {
            try { await FrameTasks.Delay(10_000, cancellationToken: cts.Token); outcome = "completed"; }
            catch (OperationCanceledException) { outcome = "cancelled"; }
            resumedOn = Environment.CurrentManagedThreadId;
        }
        // Runs on the main thread up to the await, which is what ties the rest of the body to that
        // thread.
        var body = Body();
        var worker = new Thread(() => cts.Cancel());
        worker.Start();
        // Join makes sure the cancellation has happened, so the following step has the resumption
        // to run.
        worker.Join();
        _f.Step();
        Assert.True(body.IsCompletedSuccessfully);
        Assert.Equal(("cancelled", mainId), (outcome, resumedOn));
    }

    [Fact]
    public void A_wait_started_on_a_worker_thread_joins_the_frame_loop_and_completes_on_the_main_thread()
    {
        int mainId = Environment.CurrentManagedThreadId, completedOn = -1;
        Task? wait = null;
        var worker = new Thread(() =>
        {
            // Created off the main thread, so the wait first has to be handed over to the frame
            // loop.
            wait = FrameTasks.Delay(200, DelayType.Unscaled);
            // ExecuteSynchronously runs this on the thread that completes the delay. Without it
            // the continuation could land on a pool thread and the recorded id would say nothing.
            wait.ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        });
        worker.Start();
        worker.Join();
        Assert.Equal(2, FramesUntilDone(wait!, 0.1)); // counted from the call, handed over at the first drain, tested from the next frame
        Assert.Equal(mainId, completedOn);
    }

    [Fact]
    public void External_cancellation_ends_the_attached_task_while_the_original_runs_on_and_its_failure_is_logged()
    {
        using var cts = new CancellationTokenSource();
        var source = FrameTasks.CompletionSource<string>();
        // Yields a second task that ends with the source or with the token, whichever comes first.
        // The source itself is not cancelled.
        var attached = source.Task.AttachExternalCancellation(cts.Token);
        Assert.False(attached.IsCompleted);
        cts.Cancel();
        _f.Step();
        Assert.True(attached.IsCanceled);
        // Whoever awaited the attached task has already gone, so this failure would go unnoticed
        // if it were not logged.
        source.SetException(new InvalidOperationException("late failure"));
        _f.Step();
        Assert.Contains(_f.Host.Log.Messages(LogLevel.Error), m => m.Contains("late failure"));

        var done = FrameTasks.CompletionSource<string>();
        var passes = done.Task.AttachExternalCancellation(new CancellationTokenSource().Token);
        // With a token that is never cancelled, the attached task simply takes over the source's
        // result.
        done.SetResult("value");
        _f.Step();
        Assert.Equal("value", ResultOf(passes));
    }

    [Fact]
    public void Fire_and_forget_logs_failures_and_passes_cancellations_quietly()
    {
        // Fails after its await, when the code that started it is long past and no caller is left
        // to catch the exception.
        async Task Fails()
        {
            await FrameTasks.NextFrame();
            throw new InvalidOperationException("detached failure");
        }
        async Task Cancelled()
        {
            await FrameTasks.NextFrame();
            throw new OperationCanceledException();
        }
        Fails().Forget();
        Cancelled().Forget();
        // Throws before there is any task to watch, so Run has to catch this case as well as
        // failed tasks.
        FrameTasks.Run(() => throw new InvalidOperationException("synchronous failure"));
        // TaskCanceledException derives from OperationCanceledException and counts as a
        // cancellation, so it is not logged.
        FrameTasks.Run(async () => { await FrameTasks.Delay(100); throw new TaskCanceledException(); });
        _f.RunUntil(() => false, 5, 0.1);
        var errors = _f.Host.Log.Messages(LogLevel.Error);
        // Four pieces of work were started; the two cancelled ones leave no error.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, m => m.Contains("detached failure"));
        Assert.Contains(errors, m => m.Contains("synchronous failure"));
    }

    [Fact]
    public void A_loop_item_runs_once_per_frame_until_its_step_answers_false()
    {
        int steps = 0;
        // The step gives true for counts 1 and 2 and false for 3, which removes the item. The last
        // two of the five frames no longer run it.
        FrameTasks.AddLoopItem(FrameTiming.Update, () => ++steps < 3);
        _f.RunUntil(() => false, 5);
        Assert.Equal(3, steps);
    }
}
