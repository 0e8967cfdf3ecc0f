/*
 * Runs the same recycling checks against two separate pool base classes, so that their behaviour
 * stays alike. Each Base row wraps one pool's static and instance calls in delegates, and the
 * theories work through those without knowing the pool's type. The free lists are static and
 * outlive a test, so the constructor empties both before each one.
 */
using EcPool = Vantor.Utils.EntityComponent.Pool;
using GamePool = Vantor.Utils.Pool.Pool;

namespace Utils.Tests.Pool;

/// <summary>The two recycling bases side by side: the model's and the one for game classes in general.</summary>
public sealed class RecyclingTests
{
    public class EcItem : EcPool
    {
        public int Value;
    }

    /// <summary>
    /// Adds no members; it exists so that a recycled subclass object can be told apart from its
    /// base type's free list.
    /// </summary>
    public sealed class EcDerivedItem : EcItem { }

    public class GameItem : GamePool
    {
        public int Value;
    }

    public sealed class GameDerivedItem : GameItem { }

    /// <summary>One base seen through the same four operations.</summary>
    public sealed record Base(
        string Name,
        Func<object> Take,
        Func<object> TakeDerived,
        Action<object> Recycle,
        Action Clear)
    {
        /// <summary>
        /// Makes the test runner show the pool's name for a row instead of the record's full member
        /// list.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A row added here runs through all the theories that take their data from Bases.
    /// </summary>
    public static TheoryData<Base> Bases => new()
    {
        new Base("entity-component pool", EcPool.GetFromPool<EcItem>, EcPool.GetFromPool<EcDerivedItem>,
            o => ((EcPool)o).AddToPool(), EcPool.Clear),
        new Base("general pool", GamePool.GetFromPool<GameItem>, GamePool.GetFromPool<GameDerivedItem>,
            o => ((GamePool)o).AddToPool(), GamePool.Clear),
    };

    public RecyclingTests()
    {
        // Objects left over from an earlier test would otherwise be handed out where a new one is
        // expected.
        EcPool.Clear();
        GamePool.Clear();
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void Takes_hand_back_the_last_recycled_object_first_as_it_was_left(Base pool)
    {
        object first = pool.Take();
        object second = pool.Take();
        SetValue(second, 7);
        pool.Recycle(first);
        // The second object goes in last and so comes out first, still holding 7. A caller that
        // needs a fresh state has to reset the object itself.
        pool.Recycle(second);

        Assert.Same(second, pool.Take());
        Assert.Equal(7, GetValue(second)); // nothing is reset
        Assert.Same(first, pool.Take());
        Assert.NotSame(first, pool.Take()); // empty again: a new object
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void An_object_recycled_twice_is_handed_out_only_once(Base pool)
    {
        object item = pool.Take();
        pool.Recycle(item);
        // If the second call stored the object again, two later takes would return the same
        // instance to two users.
        pool.Recycle(item);

        Assert.Same(item, pool.Take());
        Assert.NotSame(item, pool.Take());
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void Free_lists_are_keyed_by_the_exact_type(Base pool)
    {
        object derived = pool.TakeDerived();
        pool.Recycle(derived);

        // The derived object would fit as a base item, but a take must not return it because its
        // exact type differs.
        Assert.NotSame(derived, pool.Take());
        Assert.Same(derived, pool.TakeDerived());
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void Clear_drops_every_free_list(Base pool)
    {
        object item = pool.Take();
        pool.Recycle(item);

        pool.Clear();

        Assert.NotSame(item, pool.Take());
    }

    [Fact]
    public void The_two_registries_are_separate()
    {
        var ec = EcPool.GetFromPool<EcItem>();
        ec.AddToPool();

        // Clearing one pool must leave the other's recycled object available.
        GamePool.Clear();

        Assert.Same(ec, EcPool.GetFromPool<EcItem>());
    }

    /// <summary>
    /// The two item classes share no base type that declares Value, so the helpers choose by type;
    /// derived items match their base class.
    /// </summary>
    private static void SetValue(object item, int value)
    {
        if (item is EcItem ec) ec.Value = value;
        else ((GameItem)item).Value = value;
    }

    private static int GetValue(object item) => item is EcItem ec ? ec.Value : ((GameItem)item).Value;
}
