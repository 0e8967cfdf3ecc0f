/*
 * Checks how a group finds an asset by address and type once it is loaded, and what it does when
 * there is nothing to find. Each test loads through the group, then asks HasLoad, Get or LoadTask
 * again and compares object identity, so that a second copy would be noticed. The counters of the
 * asset-system calls tell a lookup answered from the group's own entries from one that started new
 * work. Instantiate is covered here too, because it loads and registers an asset but hands out a
 * copy.
 */
using Addressable.Tests.Fixtures;
using Platform.Assets;
using Platform.Engine.Display;
using Platform.Engine.Objects;

namespace Addressable.Tests;

public sealed class AssetsGroupLookupTests : GroupTestBase
{
    [Fact]
    public void Loading_as_the_base_type_registers_under_the_resource_type_as_well()
    {
        var star = F.Run(F.Group.LoadTask<EngineObject>("star"));

        Assert.IsType<Sprite>(star);
        Assert.True(F.Group.HasLoad("star"));
        Assert.True(F.Group.HasLoad<EngineObject>("star"));
        Assert.True(F.Group.HasLoad<Sprite>("star"));
        // HasLoad<T> matches the exact type of an entry: a Sprite loaded as EngineObject has
        // entries for those two types, and asking for AssetObject finds neither. Get is more
        // lenient, as the lookup table further down shows.
        Assert.False(F.Group.HasLoad<AssetObject>("star"));
        Assert.Same(star, F.Group.Get<Sprite>("star"));
        Assert.Same(star, F.Group.Get("star"));
        Assert.Single(F.Calls.Loads);
    }

    [Fact]
    public void A_registered_asset_is_handed_out_again_without_the_asset_system_and_one_release_returns_its_reference()
    {
        var first = F.Run(F.Group.LoadTask<Sprite>("rock"));
        // Started counts location lookups as well as asset loads, so an unchanged count means the
        // second request did not even locate the address.
        int started = F.Calls.Started.Count;

        var again = F.Group.LoadTask<Sprite>("rock");

        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(first, F.Run(again));
        Assert.Equal(started, F.Calls.Started.Count);
        F.Group.Release("rock");
        Assert.False(F.Group.HasLoad("rock"));
        Assert.Empty(F.Assets.LoadedBundles);
        F.Calls.AssertBalanced();
    }

    // "hello" is a text. Loaded as the text type it has one entry; loaded as the base type it has two, and the base
    // entry answers every type it has no entry for.
    [Theory]
    [InlineData(false, "Get<Sprite>", "null")]
    [InlineData(false, "Get<AssetObject>", "text")]
    [InlineData(false, "Get(Sprite)", "text")]
    [InlineData(false, "Get()", "text")]
    [InlineData(false, "LoadTask<Sprite>", "null")]
    [InlineData(true, "Get<Sprite>", "invalid cast")]
    [InlineData(true, "Get<AssetObject>", "text")]
    [InlineData(true, "Get(Sprite)", "text")]
    [InlineData(true, "LoadTask<Sprite>", "invalid cast")]
    public void Typed_lookup_falls_back_to_the_base_entry_and_a_wrong_type_there_is_an_invalid_cast(bool asBaseType, string lookup, string expected)
    {
        // The cast is needed because the base-type load returns EngineObject. Both ways end with
        // the same text, and only the type it was requested under differs.
        var text = asBaseType
            ? (TextAsset)F.Run(F.Group.LoadTask<EngineObject>("hello"))!
            : F.Run(F.Group.LoadTask<TextAsset>("hello"))!;

        object? found = null;
        Exception? error = null;
        // Only an invalid cast becomes an outcome. A lookup name missing from the switch throws
        // ArgumentOutOfRangeException, which passes through and fails the test.
        try
        {
            found = lookup switch
            {
                "Get<Sprite>" => F.Group.Get<Sprite>("hello"),
                "Get<AssetObject>" => F.Group.Get<AssetObject>("hello"),
                "Get(Sprite)" => F.Group.Get("hello", typeof(Sprite)),
                "Get()" => F.Group.Get("hello"),
                "LoadTask<Sprite>" => F.Run(F.Group.LoadTask<Sprite>("hello")),
                _ => throw new ArgumentOutOfRangeException(nameof(lookup)),
            };
        }
        catch (InvalidCastException e) { error = e; }

        // Identity decides between "text" and "other", and no row expects "other". For example,
        // Get(Sprite) gives "text" because the overload taking a Type returns the object
        // unchecked, while Get<Sprite> gives null or an invalid cast, depending on how the text
        // was loaded.
        string outcome = error != null ? "invalid cast" : found == null ? "null" : ReferenceEquals(found, text) ? "text" : "other";
        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void Lookups_of_an_address_never_loaded_give_null()
    {
        Assert.False(F.Group.HasLoad("star"));
        Assert.Null(F.Group.Get<Sprite>("star"));
        Assert.Null(F.Group.Get("star"));
        Assert.Null(F.Group.Get("star", typeof(Sprite)));
    }

    [Fact]
    public void An_address_without_a_location_yields_null_registers_nothing_and_gives_the_location_list_back()
    {
        Assert.Null(F.Run(F.Group.LoadTask<Sprite>("nowhere")));
        // "star" exists, but as a sprite. Locating it as a text finds nothing, so a wrong type
        // ends like an unknown address.
        Assert.Null(F.Run(F.Group.LoadTask<TextAsset>("star")));

        Assert.False(F.Group.HasLoad("nowhere"));
        Assert.False(F.Group.HasLoad("star"));
        Assert.Empty(F.Calls.Loads);
        // Both requests got as far as locating and no further, and the balance check passes
        // without any release by the test.
        Assert.Equal(2, F.Calls.Locates);
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void Instantiate_hands_out_an_unregistered_copy_of_the_loaded_asset()
    {
        var copy = F.Run(F.Group.Instantiate<TextAsset>("hello"));
        var loaded = F.Group.Get<TextAsset>("hello");

        Assert.NotNull(loaded);
        Assert.NotSame(loaded, copy);
        Assert.Equal("hello", copy.Text);

        var template = F.Run(F.Group.Instantiate<ObjectTemplate>("marker"));
        Assert.Equal("Marker", template.Instance!.Name);
        Assert.NotSame(F.Group.Get<ObjectTemplate>("marker"), template);

        F.Group.ReleaseAll();
        // The copy belongs to the caller: releasing the group's assets gives back the handles but
        // does not destroy it.
        Assert.True(EngineObject.IsAlive(copy));
        F.Calls.AssertBalanced();
    }

    /// <summary>
    /// LoadTask answers null for such an address, but Instantiate has nothing to copy and fails
    /// with ArgumentNullException. The location list must still come back.
    /// </summary>
    [Fact]
    public void Instantiate_of_an_address_without_a_location_fails_its_task()
    {
        var error = F.Fails(F.Group.Instantiate<Sprite>("nowhere"));

        Assert.IsType<ArgumentNullException>(error);
        F.Calls.AssertBalanced();
    }
}
