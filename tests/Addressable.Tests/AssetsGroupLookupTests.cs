using Addressable.Tests.Fixtures;
using Platform.Assets;
using Platform.Engine.Display;
using Platform.Engine.Objects;

namespace Addressable.Tests;

public sealed class AssetsGroupLookupTests : IAsyncLifetime
{
    private GroupFixture _f = null!;

    public async Task InitializeAsync() => _f = await GroupFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public void Loading_as_the_base_type_registers_under_the_resource_type_as_well()
    {
        var star = _f.Run(_f.Group.LoadTask<EngineObject>("star"));

        Assert.IsType<Sprite>(star);
        Assert.True(_f.Group.HasLoad("star"));
        Assert.True(_f.Group.HasLoad<EngineObject>("star"));
        Assert.True(_f.Group.HasLoad<Sprite>("star"));
        Assert.False(_f.Group.HasLoad<AssetObject>("star"));
        Assert.Same(star, _f.Group.Get<Sprite>("star"));
        Assert.Same(star, _f.Group.Get("star"));
        Assert.Single(_f.Calls.Loads);
    }

    [Fact]
    public void A_registered_asset_is_handed_out_again_without_the_asset_system_and_one_release_returns_its_reference()
    {
        var first = _f.Run(_f.Group.LoadTask<Sprite>("rock"));
        int started = _f.Calls.Started.Count;

        var again = _f.Group.LoadTask<Sprite>("rock");

        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(first, _f.Run(again));
        Assert.Equal(started, _f.Calls.Started.Count);
        _f.Group.Release("rock");
        Assert.False(_f.Group.HasLoad("rock"));
        Assert.Empty(_f.Assets.LoadedBundles);
        _f.Calls.AssertBalanced();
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
        var text = asBaseType
            ? (TextAsset)_f.Run(_f.Group.LoadTask<EngineObject>("hello"))!
            : _f.Run(_f.Group.LoadTask<TextAsset>("hello"))!;

        object? found = null;
        Exception? error = null;
        try
        {
            found = lookup switch
            {
                "Get<Sprite>" => _f.Group.Get<Sprite>("hello"),
                "Get<AssetObject>" => _f.Group.Get<AssetObject>("hello"),
                "Get(Sprite)" => _f.Group.Get("hello", typeof(Sprite)),
                "Get()" => _f.Group.Get("hello"),
                "LoadTask<Sprite>" => _f.Run(_f.Group.LoadTask<Sprite>("hello")),
                _ => throw new ArgumentOutOfRangeException(nameof(lookup)),
            };
        }
        catch (InvalidCastException e) { error = e; }

        string outcome = error != null ? "invalid cast" : found == null ? "null" : ReferenceEquals(found, text) ? "text" : "other";
        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void Lookups_of_an_address_never_loaded_give_null()
    {
        Assert.False(_f.Group.HasLoad("star"));
        Assert.Null(_f.Group.Get<Sprite>("star"));
        Assert.Null(_f.Group.Get("star"));
        Assert.Null(_f.Group.Get("star", typeof(Sprite)));
    }

    [Fact]
    public void An_address_without_a_location_yields_null_registers_nothing_and_gives_the_location_list_back()
    {
        Assert.Null(_f.Run(_f.Group.LoadTask<Sprite>("nowhere")));
        Assert.Null(_f.Run(_f.Group.LoadTask<TextAsset>("star")));

        Assert.False(_f.Group.HasLoad("nowhere"));
        Assert.False(_f.Group.HasLoad("star"));
        Assert.Empty(_f.Calls.Loads);
        Assert.Equal(2, _f.Calls.Locates);
        _f.Calls.AssertBalanced();
    }

    [Fact]
    public void Instantiate_hands_out_an_unregistered_copy_of_the_loaded_asset()
    {
        var copy = _f.Run(_f.Group.Instantiate<TextAsset>("hello"));
        var loaded = _f.Group.Get<TextAsset>("hello");

        Assert.NotNull(loaded);
        Assert.NotSame(loaded, copy);
        Assert.Equal("hello", copy.Text);

        var template = _f.Run(_f.Group.Instantiate<ObjectTemplate>("marker"));
        Assert.Equal("Marker", template.Instance!.Name);
        Assert.NotSame(_f.Group.Get<ObjectTemplate>("marker"), template);

        _f.Group.ReleaseAll();
        Assert.True(EngineObject.IsAlive(copy));
        _f.Calls.AssertBalanced();
    }

    [Fact]
    public void Instantiate_of_an_address_without_a_location_fails_its_task()
    {
        var error = _f.Fails(_f.Group.Instantiate<Sprite>("nowhere"));

        Assert.IsType<ArgumentNullException>(error);
        _f.Calls.AssertBalanced();
    }
}
