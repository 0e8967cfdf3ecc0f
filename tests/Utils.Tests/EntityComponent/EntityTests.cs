/*
 * Pins how an entity attaches, ticks, finds and removes components, and what then reaches the
 * shared free lists. The test components write each callback to the static Journal, so a test
 * drives the entity and compares the journal with an exact list. Tests that are about removal
 * clear the journal after attaching, because attaching already writes start entries. The two ways
 * to remove one component differ: passing the object ends its tweens and recycles it, while naming
 * the type does neither.
 */
using System.Numerics;
using Vantor.Utils.EntityComponent;
using EcPool = Vantor.Utils.EntityComponent.Pool;

namespace Utils.Tests.EntityComponent;

public sealed class EntityTests
{
    public EntityTests()
    {
        // The pool and the journal are static and outlive a test, while xUnit builds a new
        // instance per test. Without this reset, GetFromPool could hand out a component left by an
        // earlier test and the identity checks would mean nothing.
        EcPool.Clear();
        Journal.Entries.Clear();
    }

    /// <summary>
    /// Each row pairs a rotation with where +Z must end up: a quarter turn about Y takes +Z to +X,
    /// and one about X takes it to -Y.
    /// </summary>
    public static TheoryData<Quaternion, Vector3> Rotations => new()
    {
        { default, Vector3.UnitZ }, // a new entity's all-zero rotation still faces forward
        { Quaternion.Identity, Vector3.UnitZ },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), Vector3.UnitX },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Forward_is_the_unit_forward_vector_rotated(Quaternion rotation, Vector3 expected)
    {
        var entity = new TestEntity { Rotation = rotation };

        Vector3 forward = entity.Forward;

        // Compared to five decimals because a quarter turn built from float sines and cosines
        // leaves tiny residues where the exact answer is 0.
        Assert.Equal(expected.X, forward.X, 5);
        Assert.Equal(expected.Y, forward.Y, 5);
        Assert.Equal(expected.Z, forward.Z, 5);
    }

    [Fact]
    public void A_new_entity_has_zero_position_rotation_and_scale()
    {
        var entity = new TestEntity();

        Assert.Equal(Vector3.Zero, entity.Position);
        Assert.Equal(Vector3.Zero, entity.Scale);
        // Differs from Quaternion.Identity, whose W is 1, so code that needs a real rotation has
        // to set one.
        Assert.Equal(new Quaternion(0, 0, 0, 0), entity.Rotation);
    }

    [Fact]
    public void Attached_components_start_at_once_and_are_ticked_in_attach_order()
    {
        var entity = new TestEntity();
        Recorder a = entity.AddComponent<Recorder>();
        // Start has already run inside AddComponent, so the tag shows up from the first update on.
        a.Tag = "A";
        OtherRecorder b = entity.AddComponent<OtherRecorder>();

        entity.Update(0.5f);
        entity.FixUpdate();

        Assert.Same(entity, a.Attached);
        Assert.Equal(new[]
        {
            "start Recorder", "start OtherRecorder",
            "update RecorderA 0.5", "update OtherRecorder 0.5",
            "fix RecorderA", "fix OtherRecorder",
        }, Journal.Entries);
    }

    [Fact]
    public void GetComponent_matches_the_exact_type_only()
    {
        var entity = new TestEntity();
        OtherRecorder derived = entity.AddComponent<OtherRecorder>();

        // OtherRecorder derives from Recorder, so a lookup that accepted subclasses would return
        // it here instead of null.
        Assert.Null(entity.GetComponent<Recorder>());
        Assert.Same(derived, entity.GetComponent<OtherRecorder>());
        Recorder first = entity.AddComponent<Recorder>();
        entity.AddComponent<Recorder>();
        // With two components of the same type, the one attached first is returned.
        Assert.Same(first, entity.GetComponent<Recorder>());
    }

    [Fact]
    public void Removing_a_component_object_stops_its_tweens_calls_Remove_recycles_it_and_unhooks_it()
    {
        var entity = new TestEntity();
        Recorder component = entity.AddComponent<Recorder>();
        int progress = 0;
        // Duration 10 outlasts the test, so the tween cannot end by completing; a count of 0 must
        // come from the removal.
        component.Tween(10, (_, _) => progress++);
        Journal.Entries.Clear();

        entity.RemoveComponent(component);
        entity.Update(1);
        entity.FixUpdate();
        component.InternalUpdate(1); // even ticked by hand, its tween is gone

        // The single update entry comes from the InternalUpdate call made by hand, as the entity
        // no longer reaches the component.
        Assert.Equal(new[] { "remove Recorder", "update Recorder 1" }, Journal.Entries);
        Assert.Equal(0, progress);
        Assert.Null(entity.GetComponent<Recorder>());
        Assert.Same(component, EcPool.GetFromPool<Recorder>());
    }

    [Fact]
    public void Removing_by_type_calls_only_Remove_keeps_the_tweens_and_does_not_recycle()
    {
        var entity = new TestEntity();
        Recorder component = entity.AddComponent<Recorder>();
        OtherRecorder other = entity.AddComponent<OtherRecorder>();
        int progress = 0;
        component.Tween(10, (_, _) => progress++);
        Journal.Entries.Clear();

        entity.RemoveComponent<Recorder>();
        entity.Update(1);

        Assert.Equal(new[] { "remove Recorder", "update OtherRecorder 1" }, Journal.Entries);
        Assert.Same(other, entity.GetComponent<OtherRecorder>());
        // The pool was never given this component, so GetFromPool has to return a different
        // object.
        Assert.NotSame(component, EcPool.GetFromPool<Recorder>());
        entity.AddComponent(component); // attached again, its tween runs on
        entity.Update(1);
        // One step, from the update after re-attaching: the tween was kept but stood still while
        // its component was detached.
        Assert.Equal(1, progress);
    }

    [Fact]
    public void RemoveAllComponent_removes_and_recycles_every_component_in_attach_order()
    {
        var entity = new TestEntity();
        Recorder a = entity.AddComponent<Recorder>();
        OtherRecorder b = entity.AddComponent<OtherRecorder>();
        Journal.Entries.Clear();

        entity.RemoveAllComponent();
        entity.Update(1);

        Assert.Equal(new[] { "remove Recorder", "remove OtherRecorder" }, Journal.Entries);
        // Had the components not been recycled, the emptied pool would return objects other than a
        // and b.
        Assert.Same(a, EcPool.GetFromPool<Recorder>());
        Assert.Same(b, EcPool.GetFromPool<OtherRecorder>());
    }

    [Fact]
    public void A_component_attached_twice_is_ticked_twice_and_removed_from_both_places()
    {
        var entity = new TestEntity();
        var component = new Recorder();
        entity.AddComponent(component);
        entity.AddComponent(component);
        entity.Update(1);
        // One update pass, two entries: the entity ticks each place in its list, not each distinct
        // component.
        Assert.Equal(2, Journal.Entries.Count(e => e.StartsWith("update")));
        Journal.Entries.Clear();

        entity.RemoveComponent(component);
        entity.Update(1);

        // One RemoveComponent call runs Remove once for each place the component held, hence two
        // entries.
        Assert.Equal(new[] { "remove Recorder", "remove Recorder" }, Journal.Entries);
        Assert.Same(component, EcPool.GetFromPool<Recorder>());
        Assert.NotSame(component, EcPool.GetFromPool<Recorder>()); // recycled once only
    }

    /// <summary>
    /// Removes another component from inside its own Update, which changes the entity's components
    /// in the middle of a pass.
    /// </summary>
    private sealed class Remover : Component
    {
        public Component? Victim;

        public override void Update(float deltaTime)
        {
            if (Victim != null) _entity!.RemoveComponent(Victim);
            // Cleared so that the second pass does not remove the victim again and add another
            // remove entry.
            Victim = null;
        }
    }

    [Fact]
    public void A_component_removed_during_the_update_pass_is_updated_in_that_pass_and_not_the_next()
    {
        var entity = new TestEntity();
        Remover remover = entity.AddComponent<Remover>();
        // Attached after the remover, so its turn in the first pass is still to come when it is
        // removed.
        Recorder victim = entity.AddComponent<Recorder>();
        remover.Victim = victim;
        Journal.Entries.Clear();

        entity.Update(1);
        entity.Update(2);

        // The removal comes first, yet the victim still gets delta 1 in the running pass; delta 2
        // never reaches it.
        Assert.Equal(new[] { "remove Recorder", "update Recorder 1" }, Journal.Entries);
    }
}
