/*
 * Times a hit test and a draw over a UI tree that Setup builds once and neither benchmark
 * rebuilds. The tree hangs under the shared UIRoot, which HitTest queries directly and Draw
 * reaches through the host's Render. The surface discards its draw calls, so the timing covers the
 * work of the UI and not of a rasterizer.
 */
using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.Timing;
using Platform.UI;

namespace Bench.UI;

/// <summary>The UI's per-frame work on a tree of 1,000 objects: one hit test and one draw onto a surface that does nothing.</summary>
[MemoryDiagnoser]
public class UIFrameBenchmark
{
    private EngineHost _host = null!;
    private UIRoot _root = null!;
    private readonly NullSurface _surface = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions { Clock = new ManualClock() });
        _root = UIRoot.Instance;
        // Each panel holds 33 buttons with two children each, so it counts 1 + 33 * 3 = 100
        // objects, and ten panels give 1,000.
        for (int p = 0; p < 10; p++)
        {
            var panel = _root.AddChild(new UIComponent { Name = "panel" + p, Clipping = true });
            panel.SetSize(1280, 720);
            for (int i = 0; i < 33; i++)
            {
                var b = panel.AddChild(new UIButton { Name = "b" + i });
                // The diagonal runs past the panel: button 32 spans x 1216 to 1336 against a width
                // of 1280, so clipping cuts it.
                b.SetPosition(i * 38, i * 20);
                b.SetSize(120, 40);
                b.AddChild(new UIRect { Name = "bg", FillColor = Color.White }).SetSize(120, 40);
                b.AddChild(new UITextField { Name = "title", Text = "按钮 " + i, AutoSize = AutoSizeMode.None }).SetSize(120, 40);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public UIObject? HitTest() => _root.HitTest(new Vector2(640, 360));

    [Benchmark]
    public void Draw() => _host.Render(_surface);

    private sealed class NullSurface : IDrawSurface
    {
        public int Width => 1280;
        public int Height => 720;
        public void FillRect(RectF rect, Color color) { }
        public void DrawText(string text, float x, float y, float size, Color color) { }
        /// <summary>
        /// Gives text a size that depends on its length: four characters at size 20 measure 48 by
        /// 20.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.6f, size);
        public void DrawImage(Image image, RectF source, RectF destination, Color tint) { }
        public void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, Image? image, Color tint) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }
}
