/*
 * Runs frames and renders through a fixture host to check that the steady state allocates nothing
 * on the calling thread, that finished loop items leave without disturbing the rest, and that
 * layers are drawn by their current order. The small behaviour, loop item and layer types count or
 * record their calls without allocating, so that the allocation test measures the host and not its
 * own helpers.
 */
using Platform.Engine.Loop;
using Platform.Engine.Objects;
using Platform.Engine.Rendering;
using Platform.Tests.UI;

namespace Platform.Tests.Engine;

public sealed class FrameAllocationTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    private sealed class CountingItem : IFrameLoopItem
    {
        public int Steps;
        public int StopAfter = int.MaxValue;
        /// <summary>
        /// True asks to be stepped again. With StopAfter 1 the first call returns false, so the
        /// item is stepped once and leaves.
        /// </summary>
        public bool Step() => ++Steps < StopAfter;
    }

    private sealed class Layer : IRenderLayer
    {
        private readonly List<string> _drawn;
        public Layer(string name, int order, List<string> drawn) => (Name, Order, _drawn) = (name, order, drawn);
        public string Name { get; }
        public int Order { get; set; }
        public void Draw(IDrawSurface surface)
        {
            // Adding within the capacity never grows the list's array, so drawing allocates
            // nothing. Names past the capacity are dropped.
            if (_drawn.Count < _drawn.Capacity) _drawn.Add(Name);
        }
    }

    [Fact]
    public void A_frame_with_behaviours_loop_items_and_layers_allocates_nothing_of_the_hosts_own()
    {
        var counters = Enumerable.Range(0, 5).Select(i => SceneObject.Create("c" + i).AddComponent<Counter>()).ToArray();
        var item = new CountingItem();
        _f.Host.AddLoopItem(FrameTiming.Update, item);
        // Room for 4096 names, well over the 400 that four layers record in 100 renders.
        var drawn = new List<string>(capacity: 1 << 12);
        foreach (var layer in new[] { new Layer("top", 2, drawn), new Layer("low", 0, drawn), new Layer("mid", 1, drawn), new Layer("mid2", 1, drawn) })
            _f.Host.AddRenderLayer(layer);
        var surface = new RecordingSurface();
        // Warm-up frames let one-time work, such as JIT compilation, first starts and growing
        // buffers, happen before the measurement.
        for (int i = 0; i < 3; i++)
        {
            _f.Step();
            _f.Host.Render(surface);
        }
        // Clear keeps the list's capacity, so the measured renders record without allocating, and
        // the first four names come from the first measured one.
        drawn.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _f.Host.RunFrame();
            _f.Host.Render(surface);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 3 warm-up frames plus 100 measured ones: every frame updated each counter once.
        Assert.All(counters, c => Assert.Equal(103, c.Updates));
        Assert.Equal(103, item.Steps);
        // Lowest order first; layers of one order keep the order they were added in.
        Assert.Equal(new[] { "low", "mid", "mid2", "top" }, drawn.Take(4));
    }

    [Fact]
    public void Finished_loop_items_leave_and_the_others_keep_their_order()
    {
        // Items 0, 2 and 4 finish in their first step, so three leave in the same frame from
        // between the ones that stay.
        var items = Enumerable.Range(0, 6).Select(i => new CountingItem { StopAfter = i % 2 == 0 ? 1 : int.MaxValue }).ToArray();
        foreach (var item in items) _f.Host.AddLoopItem(FrameTiming.Update, item);

        _f.Step();
        _f.Step();
        _f.Step();

        Assert.Equal(new[] { 1, 3, 1, 3, 1, 3 }, items.Select(i => i.Steps));
    }

    [Fact]
    public void A_layer_whose_order_changes_is_drawn_in_its_new_place_from_the_next_render()
    {
        var drawn = new List<string>(capacity: 16);
        var a = new Layer("a", 0, drawn);
        var b = new Layer("b", 1, drawn);
        _f.Host.AddRenderLayer(b);
        _f.Host.AddRenderLayer(a);
        var surface = new RecordingSurface();

        _f.Host.Render(surface);
        // The host is not told of the change; it has to notice the new order itself at the next
        // render, which then draws b (1) before a (5).
        a.Order = 5;
        _f.Host.Render(surface);

        Assert.Equal(new[] { "a", "b", "b", "a" }, drawn);
    }
}
