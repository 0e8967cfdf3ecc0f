/*
 * Covers two kinds of singleton: plain ones, made through SingletonCreator, and scene singletons,
 * which are components on child objects of a shared root. Both are made on first use of Instance
 * and made again after Dispose. The nested types at the end are the subjects, and the engine
 * fixture supplies the scene that the component kind needs.
 */
using Pelko;
using Platform.Engine.Objects;

namespace Launcher.Tests.HotUpdate.Infrastructure;

public sealed class SingletonTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_plain_singleton_with_a_private_constructor_is_made_once_and_told_once()
    {
        // The instance is static and can outlive a test, so it is forgotten first to start from a
        // newly made object.
        PrivateMade.ForgetInstance();
        var first = PrivateMade.Instance;
        Assert.Same(first, PrivateMade.Instance);
        Assert.Equal(1, first.Inits);

        first.Dispose();
        var second = PrivateMade.Instance;
        Assert.NotSame(first, second);
        // The count belongs to the new object, so 1 means that it was initialized once, not that
        // initialization was skipped.
        Assert.Equal(1, second.Inits);
    }

    [Fact]
    public void A_type_without_a_parameterless_constructor_is_refused_with_its_name()
    {
        var e = Assert.Throws<PelkoException>(() => SingletonCreator.Create<NeedsArgument>());
        // The message says that no parameterless constructor was found in the named type.
        Assert.Equal($"未在({typeof(NeedsArgument)})找到无参构造方法", e.Message);
    }

    [Fact]
    public void A_scene_singleton_lives_on_a_child_named_after_its_type_under_the_kept_root()
    {
        var instance = Panel.Instance;

        Assert.Same(instance, Panel.Instance);
        Assert.Equal("Panel", instance.Owner.Name);
        Assert.Equal("SingletonRoot", instance.Owner.Parent!.Name);
        Assert.Same(SceneSingletonHelper.root, instance.Owner.Parent);
        Assert.True(instance.Owner.IsKeptAcrossScenes);

        // Loads another scene and runs a frame, so the kept flag is tested by its effect as well
        // as by its value.
        _engine.Host.Scenes.Load("Next", _ => { });
        _engine.Step();
        Assert.Same(instance, Panel.Instance);
    }

    [Fact]
    public void After_dispose_a_second_host_object_is_made_beside_the_emptied_first()
    {
        var first = Panel.Instance;
        // Dispose takes away the component but leaves its host object under the root. The next use
        // adds another child named Panel, so the first has no component and the second carries the
        // live one.
        first.Dispose();

        var second = Panel.Instance;

        Assert.NotSame(first, second);
        var hosts = SceneSingletonHelper.root!.Children.Where(c => c.Name == "Panel").ToArray();
        Assert.Equal(2, hosts.Length);
        Assert.Null(hosts[0].GetComponent<Panel>());
        Assert.Same(second, hosts[1].GetComponent<Panel>());
    }

    [Fact]
    public void A_component_of_the_type_placed_by_hand_makes_the_first_use_throw()
    {
        // Placed before the first use of Instance, which then finds a component it did not make.
        // The message reports a duplicate singleton, with the type and the name of the object
        // holding it.
        SceneObject.Create("ByHand").AddComponent<Panel>();

        var e = Assert.Throws<PelkoException>(() => Panel.Instance);

        Assert.StartsWith("重复单例 type : Panel ", e.Message);
        Assert.EndsWith(" name : ByHand", e.Message);
    }

    [Fact]
    public void A_destroyed_root_is_made_again()
    {
        var first = Panel.Instance;
        // Destroying the root takes the child with the cached Panel along, so the next use has to
        // replace both.
        SceneObject.DestroyNow(SceneSingletonHelper.root);

        var second = Panel.Instance;

        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(SceneSingletonHelper.root));
    }

    public sealed class PrivateMade : Singleton<PrivateMade>
    {
        /// <summary>
        /// Being private, it can only be reached through reflection, which is what the first test
        /// relies on.
        /// </summary>
        private PrivateMade() { }

        public int Inits { get; private set; }

        public override void OnSingletonInit() => Inits++;
    }

    public sealed class NeedsArgument : Singleton<NeedsArgument>
    {
        /// <summary>
        /// Declaring this constructor suppresses the implicit parameterless one, which makes the
        /// type unusable for SingletonCreator.
        /// </summary>
        public NeedsArgument(int value) => _ = value;
    }

    public sealed class Panel : SceneSingleton<Panel> { }
}
