/*
 * Checks how routines, iterators started on a behaviour, advance, wait, nest, stop and fail. The
 * constructor puts a Host component on a scene object; each test starts an iterator on it, moves
 * the clock with the fixture's Step and looks at what the iterator left behind. Starting runs the
 * code up to its first yield at once, and the later parts run inside a Step.
 */
using System.Collections;
using System.Collections.Generic;
using Platform.Engine.Objects;
using Platform.Engine.Routines;

namespace Platform.Tests.Engine;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Host _host;

    /// <summary>
    /// The fixture field is initialised before this body runs, so the engine host exists when the
    /// scene object is created.
    /// </summary>
    public RoutineTests() => _host = SceneObject.Create("host").AddComponent<Host>();

    public void Dispose() => _f.Dispose();

    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator Steps()
        {
            // The finally block runs when the iterator ends or is disposed, so its entry tells a
            // disposed routine from one that was merely dropped.
            try
            {
                Log.Add("1");
                yield return null;
                Log.Add("2");
                yield return new WaitSeconds(1);
                Log.Add("3");
                yield return Nested();
                Log.Add("5");
            }
            finally
            {
                Log.Add("cleanup");
            }
        }

        private IEnumerator Nested()
        {
            Log.Add("4");
            yield return new WaitRealSeconds(0.5f);
        }
    }

    [Fact]
    public void Routine_steps_through_frames_waits_and_nested_routines()
    {
        _host.StartRoutine(_host.Steps());
        Assert.Equal(new[] { "1" }, _host.Log);
        _f.Step();
        Assert.Equal(new[] { "1", "2" }, _host.Log);
        // The one second wait began in the frame that logged 2, so it is half over here and ends
        // with the next half second. That frame also enters the nested routine, which logs 4
        // without a frame of its own.
        _f.Step(0.5);
        Assert.Equal(2, _host.Log.Count);
        _f.Step(0.5);
        Assert.Equal(new[] { "1", "2", "3", "4" }, _host.Log);
        _f.Step(0.5);
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "cleanup" }, _host.Log);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("name")]
    [InlineData("all")]
    [InlineData("destroy")]
    public void Stopped_routine_is_disposed_so_its_cleanup_runs(string how)
    {
        var routine = _host.StartRoutine(_host.Steps());
        _f.Step();
        switch (how)
        {
            case "handle": _host.StopRoutine(routine); break;
            case "name": _host.StopRoutine(nameof(Host.Steps)); break;
            case "all": _host.StopAllRoutines(); break;
            case "destroy": SceneObject.DestroyNow(_host.Owner); break;
        }
        // The routine was stopped inside its one second wait, so 3 is missing while the cleanup
        // has already run, with no further frame.
        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "1", "2", "cleanup" }, _host.Log);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_while_real_waits_go_on()
    {
        _f.Host.Time.TimeScale = 0;
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled() { yield return new WaitSeconds(0.1f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitRealSeconds(0.1f); realDone = true; }
        _host.StartRoutine(Scaled());
        _host.StartRoutine(Real());
        // Two seconds of real time pass, but the scaled delta is 1 * 0 = 0 in both frames, so the
        // scaled wait of 0.1 gets no nearer its end.
        _f.Step(1);
        _f.Step(1);
        Assert.True(realDone);
        Assert.False(scaledDone);
        Assert.Equal(0f, _f.Host.Time.DeltaTime);
        Assert.Equal(1f, _f.Host.Time.UnscaledDeltaTime);
    }

    [Fact]
    public void Until_while_and_task_waits_are_tested_once_per_frame()
    {
        int checks = 0;
        bool gate = false;
        var tcs = new System.Threading.Tasks.TaskCompletionSource();
        var order = new List<string>();
        IEnumerator Body()
        {
            yield return new WaitUntil(() => { checks++; return gate; });
            order.Add("until");
            yield return new WaitWhile(() => !gate);
            order.Add("while");
            yield return tcs.Task;
            order.Add("task");
        }
        _host.StartRoutine(Body());
        _f.Step();
        _f.Step();
        // Starting reached the first yield without calling the predicate, so two frames make two
        // checks.
        Assert.Equal(2, checks);
        gate = true;
        _f.Step();
        Assert.Equal(new[] { "until" }, order); // a new wait is first tested in the next frame
        _f.Step();
        Assert.Equal(new[] { "until", "while" }, order);
        tcs.SetResult();
        _f.Step();
        Assert.Equal(new[] { "until", "while", "task" }, order);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var r = _host.StartRoutine(Bad());
        // The exception is thrown on the second advance, inside the frame; Step still returns
        // normally.
        _f.Step();
        Assert.False(r.IsRunning);
        Assert.Contains(_f.Host.Log.Messages(), m => m.Contains("boom"));
    }
}
