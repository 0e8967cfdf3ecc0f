/*
 * Follows objects, behaviours and scenes through their life on a fixture host: callbacks in order,
 * late starts of inactive objects, destruction at the end of a frame, scene loads and lookups by
 * name or type. A recorder behaviour writes its callbacks into one static list, which a test must
 * clear before it compares the list. xUnit runs the tests of one class one after another, so they
 * do not mix their calls.
 */
using System.Collections.Generic;
using Platform.Engine.Objects;
using Platform.Engine.Scenes;

namespace Platform.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Tag = "";
        /// <summary>
        /// Recorded without the tag, because creation happens inside AddComponent, before the
        /// caller can set Tag.
        /// </summary>
        protected override void OnCreate() => Calls.Add("create");
        protected override void OnStart() => Calls.Add("start " + Tag);
        protected override void OnUpdate() => Calls.Add("update " + Tag);
        protected override void OnPause(bool paused) => Calls.Add("pause " + paused);
        protected override void OnQuit() => Calls.Add("quit");
        protected override void OnDestroyed() => Calls.Add("destroyed " + Tag);
    }

    [Fact]
    public void Lifecycle_runs_create_start_update_pause_quit_destroy_in_order()
    {
        Recorder.Calls.Clear();
        var r = SceneObject.Create("a").AddComponent<Recorder>();
        r.Tag = "a";
        Assert.Equal(new[] { "create" }, Recorder.Calls);
        _f.Step();
        _f.Step();
        _f.Host.Pause(true);
        _f.Host.Pause(false);
        _f.Host.Quit();
        // Disposing the host destroys the objects still alive, which is what adds the last entry;
        // Quit alone reports only "quit".
        _f.Host.Dispose();
        Assert.Equal(new[] { "create", "start a", "update a", "update a", "pause True", "pause False", "quit", "destroyed a" }, Recorder.Calls);
    }

    [Fact]
    public void Inactive_object_starts_only_once_activated_and_destroy_at_end_of_frame_keeps_it_alive_until_then()
    {
        Recorder.Calls.Clear();
        var obj = SceneObject.Create("b");
        obj.SetActive(false);
        obj.AddComponent<Recorder>().Tag = "b";
        _f.Step();
        // Creation does not wait for activation, but the start and the updates do, so a whole
        // frame passes with nothing more recorded.
        Assert.Equal(new[] { "create" }, Recorder.Calls);
        obj.SetActive(true);
        _f.Step();
        Assert.Contains("start b", Recorder.Calls);
        SceneObject.Destroy(obj);
        // Destroy only marks the object. It stays alive until the next frame has run, so code in
        // between can still use it.
        Assert.True(EngineObject.IsAlive(obj));
        _f.Step();
        Assert.False(EngineObject.IsAlive(obj));
        Assert.Null(SceneObject.Find("b"));
    }

    [Fact]
    public void Single_scene_load_destroys_everything_not_kept_and_additive_keeps_the_rest()
    {
        var plain = SceneObject.Create("plain");
        var kept = SceneObject.Create("kept");
        var child = SceneObject.Create("child");
        // Only the parent is marked to be kept; the child survives the load because it hangs below
        // it.
        child.SetParent(kept);
        kept.KeepAcrossScenes();

        // The callback fills the new scene. What it creates must survive the very load that
        // removes the old objects.
        _f.Host.Scenes.Load("Next", _ => SceneObject.Create("inNext"), SceneLoadMode.Single);
        Assert.False(EngineObject.IsAlive(plain));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Same(child, SceneObject.Find("child"));
        Assert.NotNull(SceneObject.Find("inNext"));

        // An additive load removes nothing, so both scenes stay listed, in the order they were
        // loaded.
        _f.Host.Scenes.Load("Extra", _ => SceneObject.Create("inExtra"), SceneLoadMode.Additive);
        Assert.NotNull(SceneObject.Find("inNext"));
        Assert.Equal(new[] { "Next", "Extra" }, _f.Host.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Find_sees_only_active_objects_and_components()
    {
        var parent = SceneObject.Create("p");
        var child = SceneObject.Create("c");
        child.SetParent(parent);
        var r = child.AddComponent<Recorder>();
        Assert.Same(r, Component.FindActive<Recorder>());
        // The child's own flag is untouched, yet both lookups miss it: an inactive parent makes
        // everything below it inactive.
        parent.SetActive(false);
        Assert.Null(SceneObject.Find("c"));
        Assert.Null(Component.FindActive<Recorder>());
        // Reading the component from its own object is not a search, so it works while the object
        // is inactive.
        Assert.Same(r, child.FirstBehaviour);
    }
}
