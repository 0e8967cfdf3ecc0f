/*
 * Pins down how the coroutine base class turns MoveNext calls into Run and Done. Step records both
 * calls and sets the done flag either inside Run or later through Finish, so the tests can advance
 * it by hand without an engine.
 */
using System.Collections;
using Vantor.IAP;

namespace IAP.Tests.Runtime;

public sealed class IAP_CoroutineTests
{
    private sealed class Step : IAP_Coroutine
    {
        public bool FinishInRun { get; init; }
        public List<string> Calls { get; } = new();
        public void Finish() => _isDone = true;

        protected override void Run()
        {
            Calls.Add("Run");
            if (FinishInRun) _isDone = true;
        }

        protected override void Done() => Calls.Add("Done");
    }

    [Fact]
    public void A_step_done_inside_run_runs_and_finishes_in_the_same_advance()
    {
        var step = new Step { FinishInRun = true };
        Assert.False(step.MoveNext());
        Assert.Equal(new[] { "Run", "Done" }, step.Calls);
        Assert.Null(step.Current);
    }

    /// <summary>
    /// The second advance neither repeats Run nor calls Done. After Finish, Done is called again on
    /// each further advance, so an override must tolerate repeats.
    /// </summary>
    [Fact]
    public void A_step_runs_once_reports_running_until_finished_then_calls_done_on_every_advance()
    {
        var step = new Step();
        Assert.True(step.MoveNext());
        Assert.True(step.MoveNext());
        step.Finish();
        Assert.False(step.MoveNext());
        Assert.False(step.MoveNext());
        Assert.Equal(new[] { "Run", "Done", "Done" }, step.Calls);
    }

    /// <summary>
    /// Reset only makes Run due again. The flag stays true, so the next advance runs and finishes
    /// at once.
    /// </summary>
    [Fact]
    public void Reset_runs_the_step_again_and_keeps_the_done_flag()
    {
        var step = new Step { FinishInRun = true };
        step.MoveNext();
        ((IEnumerator)step).Reset();
        Assert.True(step.IsDone);
        Assert.False(step.MoveNext());
        Assert.Equal(new[] { "Run", "Done", "Run", "Done" }, step.Calls);
    }
}
