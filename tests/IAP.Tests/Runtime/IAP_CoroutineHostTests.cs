using System.Collections;
using Platform.Engine.Objects;
using Vantor.IAP;

namespace IAP.Tests.Runtime;

public sealed class IAP_CoroutineHostTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private static IEnumerator Forever(List<int> ticks)
    {
        while (true)
        {
            ticks.Add(1);
            yield return null;
        }
    }

    [Fact]
    public void The_first_use_creates_one_host_kept_across_scene_loads()
    {
        IAP_CoroutineHost host = IAP_CoroutineHost.I;
        Assert.Same(host, IAP_CoroutineHost.I);
        Assert.Equal(IAP_CoroutineHost.HostName, host.Owner.Name);
        Assert.True(host.Owner.IsKeptAcrossScenes);

        _engine.Host.Scenes.Load("Next", _ => { });

        Assert.Same(host, IAP_CoroutineHost.I);
        Assert.Single(_engine.Host.Scenes.AllObjects(), o => o.Name == IAP_CoroutineHost.HostName);
    }

    [Fact]
    public void An_object_of_the_host_name_gets_the_component_and_is_kept_too()
    {
        // Placed before the first use of I, so the host must adopt this object instead of creating
        // a second one with the same name.
        SceneObject placed = SceneObject.Create(IAP_CoroutineHost.HostName);

        IAP_CoroutineHost host = IAP_CoroutineHost.I;

        Assert.Same(placed, host.Owner);
        Assert.Single(_engine.Host.Scenes.AllObjects(), o => o.Name == IAP_CoroutineHost.HostName);
        _engine.Host.Scenes.Load("Next", _ => { });
        Assert.True(EngineObject.IsAlive(host));
    }

    [Fact]
    public void Update_actions_run_once_per_frame_until_removed()
    {
        int calls = 0;
        Action tick = () => calls++;
        IAP_CoroutineHost.I.UpdateFun += tick;
        _engine.Step();
        _engine.Step();
        IAP_CoroutineHost.I.UpdateFun -= tick;
        _engine.Step();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Release_stops_routines_and_drops_update_actions_and_the_next_use_builds_a_new_host()
    {
        var ticks = new List<int>();
        int updates = 0;
        IAP_CoroutineHost first = IAP_CoroutineHost.I;
        IAP_CoroutineHost.Add(Forever(ticks));
        first.UpdateFun += () => updates++;
        _engine.Step();
        // Add runs the routine to its first yield at once, giving one tick; the frame adds a
        // second tick and the only update, hence 2 and 1.
        Assert.Equal((2, 1), (ticks.Count, updates));

        IAP_CoroutineHost.Release();
        _engine.Step();
        Assert.Equal((2, 1), (ticks.Count, updates));

        // The new host must not inherit the old routine or action, so the counts stay at 2 and 1
        // after another frame.
        IAP_CoroutineHost second = IAP_CoroutineHost.I;
        Assert.NotSame(first, second);
        Assert.False(EngineObject.IsAlive(first));
        _engine.Step();
        Assert.Equal((2, 1), (ticks.Count, updates));
    }

    [Fact]
    public void Remove_stops_the_routine_it_is_given()
    {
        var ticks = new List<int>();
        IEnumerator routine = Forever(ticks);
        IAP_CoroutineHost.Add(routine);
        IAP_CoroutineHost.Remove(routine);
        _engine.Step();
        // The single tick comes from Add itself; the frame after Remove adds none.
        Assert.Single(ticks);
    }
}
