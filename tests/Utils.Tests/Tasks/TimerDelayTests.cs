/*
 * Holds three delay functions to one contract: they count wall-clock time, are complete on return
 * for zero, never end for -1 and give a faulted task below that. Start picks the function by name,
 * so one test body serves all three. Time moves only when a test advances the fixture's timer off
 * the main thread, and awaiting code goes on only when the main thread steps.
 */
using Vantor.Utils;
using SysTask = System.Threading.Tasks.Task;
using UtilsTask = Vantor.Utils.Task.Task;

namespace Utils.Tests.Tasks;

public sealed class TimerDelayTests
{
    /// <summary>
    /// Each name needs a matching arm in Start, or its cases end in an ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Delays => new() { "Task.Delay", "Task.DelayReal", "Download.TaskHost.Delay" };

    private static SysTask Start(string delay, int milliseconds) => delay switch
    {
        "Task.Delay" => UtilsTask.Delay(milliseconds),
        "Task.DelayReal" => UtilsTask.DelayReal(milliseconds),
        "Download.TaskHost.Delay" => Download.TaskHost.Delay(milliseconds),
        _ => throw new ArgumentOutOfRangeException(nameof(delay)),
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_delay_counts_wall_clock_time_and_resumes_its_awaiter_on_the_main_thread(string delay)
    {
        using var f = new EngineFixture();
        // Stops scaled game time, so a delay that counted it would not end and resumedOn would
        // still be null at the last check.
        f.Host.Time.TimeScale = 0;
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async SysTask Awaiting()
        {
            await Start(delay, 1000);
            resumedOn = Environment.CurrentManagedThreadId;
        }

        SysTask waiting = Awaiting();
        // One millisecond short of the 1000 asked for; the missing one follows below.
        f.AdvanceTimerOffThread(TimeSpan.FromMilliseconds(999));
        f.Step(5); // frames and game time do not move the delay
        Assert.Null(resumedOn);

        f.AdvanceTimerOffThread(TimeSpan.FromMilliseconds(1));
        // Stepping before the post arrives would find an empty queue and leave resumedOn null.
        SpinUntil(() => f.Host.Context.Pending > 0);
        Assert.Null(resumedOn); // completed on the timer's thread, waiting for the main thread
        f.Step();

        Assert.Equal(mainThread, resumedOn);
        Assert.True(waiting.IsCompletedSuccessfully);
    }

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_delay_of_zero_is_complete_on_return_so_a_polling_loop_runs_on_in_the_same_frame(string delay)
    {
        using var f = new EngineFixture();
        int passes = 0;
        async SysTask Poll()
        {
            while (passes < 5)
            {
                passes++;
                await Start(delay, 0);
            }
        }

        Assert.True(Start(delay, 0).IsCompletedSuccessfully);
        // No step follows, so all five passes must happen inside this call, each await finding a
        // finished task.
        SysTask loop = Poll();

        Assert.Equal(5, passes);
        Assert.True(loop.IsCompletedSuccessfully);
    }

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_delay_of_minus_one_never_ends(string delay)
    {
        using var f = new EngineFixture();
        SysTask waiting = Start(delay, -1);

        // The largest int in milliseconds is just under 25 days, so 400 days also rules out that
        // -1 is treated as a very long delay.
        f.AdvanceTimerOffThread(TimeSpan.FromDays(400));
        f.Step();

        Assert.False(waiting.IsCompleted);
    }

    /// <summary>
    /// One value for each function: the first below -1, a larger one, and the smallest int, whose
    /// negation would overflow.
    /// </summary>
    [Theory]
    [InlineData("Task.Delay", -2)]
    [InlineData("Task.DelayReal", -1000)]
    [InlineData("Download.TaskHost.Delay", int.MinValue)]
    public void A_delay_below_minus_one_returns_a_task_faulted_with_an_argument_out_of_range_error(string delay, int milliseconds)
    {
        using var f = new EngineFixture();

        SysTask waiting = Start(delay, milliseconds);

        Assert.True(waiting.IsFaulted);
        Assert.IsType<ArgumentOutOfRangeException>(waiting.Exception!.InnerException);
    }

    // The timer's continuation posts to the main-thread queue from its own thread; wait for the post, bounded.
    private static void SpinUntil(Func<bool> condition)
    {
        // The ten seconds are real time, not the fixture's timer. Running out of them fails here
        // instead of hanging the test.
        Assert.True(System.Threading.SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)));
    }
}
