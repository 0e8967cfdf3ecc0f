/*
 * Checks which objects a scene load destroys and which live on. Ticker components count their
 * updates and record their end in a static list; the tests create objects, mark some as kept, load
 * scenes through the host and look at what is still alive. A load takes effect inside the Load
 * call, so checks follow it without a frame in between.
 */
using System.Collections;
using Platform.Engine.Objects;
using Platform.Engine.Scenes;

namespace Platform.Tests.Engine;

public sealed class SceneTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Static, so the entries outlive the components and are shared by all Ticker instances; a
        /// test must clear the list before it relies on the content.
        /// </summary>
        public static readonly List<string> Events = new();
        public int Updates;
        protected override void OnUpdate() => Updates++;
        protected override void OnDestroyed() => Events.Add("destroyed " + Owner.Name);
        public IEnumerator Forever()
        {
            try { while (true) yield return null; }
            finally { Events.Add("routine cleanup " + Owner.Name); }
        }
    }

    [Fact]
    public void A_single_load_destroys_the_old_scene_with_its_calls_while_kept_objects_keep_running()
    {
        Ticker.Events.Clear();
        var kept = SceneObject.Create("kept").AddComponent<Ticker>();
        kept.Owner.KeepAcrossScenes();
        var gone = SceneObject.Create("gone").AddComponent<Ticker>();
        kept.StartRoutine(kept.Forever());
        gone.StartRoutine(gone.Forever());
        _f.Step();

        var loaded = new List<string>();
        _f.Host.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        _f.Host.Scenes.Register("Main", _ => SceneObject.Create("main object"));
        _f.Host.Scenes.Load("Main");

        // The routine's cleanup comes before OnDestroyed, and the owner's name can still be read
        // in both.
        Assert.Equal(new[] { "routine cleanup gone", "destroyed gone" }, Ticker.Events);
        Assert.False(EngineObject.IsAlive(gone));
        Assert.False(EngineObject.IsAlive(gone.Owner));
        Assert.Equal(new[] { "Main" }, loaded);
        Assert.Equal("Main", _f.Host.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("main object"));

        _f.Step();
        // One update comes from the frame before the load and one from the frame after it; the
        // load itself adds none.
        Assert.Equal(2, kept.Updates);
        Assert.Equal(1, _f.Host.Routines.Count); // the kept object's routine runs on
        Assert.Throws<InvalidOperationException>(() => _f.Host.Scenes.Load("Unregistered"));
    }

    [Fact]
    public void Keeping_a_child_keeps_its_whole_tree_and_objects_made_after_a_load_belong_to_the_new_scene()
    {
        var root = SceneObject.Create("root");
        var child = SceneObject.Create("child");
        child.SetParent(root);
        // The mark goes up to the root, so parent and child both survive the first load.
        child.KeepAcrossScenes();
        Assert.True(root.IsKeptAcrossScenes);

        _f.Host.Scenes.Load("Next", _ => { });
        // Made while Next is the active scene, so loading Third destroys it.
        var made = SceneObject.Create("made later");
        Assert.True(EngineObject.IsAlive(root));
        Assert.Same(child, root.FindChild("child"));

        _f.Host.Scenes.Load("Third", _ => { });
        Assert.False(EngineObject.IsAlive(made));
        Assert.True(EngineObject.IsAlive(child));
    }
}
