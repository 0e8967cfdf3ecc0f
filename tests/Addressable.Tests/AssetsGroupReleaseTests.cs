/*
 * Checks which handles a group gives back for each form of release and how the protect list limits
 * them. The tests mostly begin with the three sprites of one label, which share the local bundle,
 * then release some and compare HasLoad and the count of outstanding handles. Protection holds
 * against Release and ReleaseLabel, whether the load is finished or in flight, while ReleaseAll
 * spares only finished loads. A test that protects an address must lift that before its balance
 * check, or the handle stays out.
 */
using Addressable.Tests.Fixtures;
using Platform.Assets;
using Platform.Engine.Display;

namespace Addressable.Tests;

/// <summary>Release by address, address list, label and all, with the protect list.</summary>
public sealed class AssetsGroupReleaseTests : GroupTestBase
{
    /// <summary>
    /// Leaves three registered addresses and three outstanding handles, the starting count the
    /// tests below rely on.
    /// </summary>
    private void LoadSprites() => F.Run(F.Group.LoadLabelTask<Sprite>("sprites"));

    [Fact]
    public void Release_of_one_address_gives_back_only_its_handle()
    {
        LoadSprites();

        F.Group.Release("basket");

        Assert.Equal(new[] { false, true, true }, new[] { "basket", "star", "rock" }.Select(F.Group.HasLoad));
        Assert.Equal(2, F.Calls.Outstanding);
        // The list mixes held addresses with an unknown one and one already released. The last two
        // must be skipped, since the balance check fails on a handle given back twice.
        F.Group.Release(new[] { "star", "rock", "nowhere", "basket" });
        Assert.Empty(F.Assets.LoadedBundles);
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void Releasing_nothing_or_an_unknown_address_changes_nothing()
    {
        LoadSprites();

        F.Group.Release(Array.Empty<string>());
        F.Group.Release("nowhere");
        F.Run(F.Group.ReleaseLabel("nothing", typeof(Sprite)));

        Assert.All(GroupContent.Labels["sprites"], a => Assert.True(F.Group.HasLoad(a)));
        // Still three: the location list fetched for the unknown label was also returned.
        Assert.Equal(3, F.Calls.Outstanding);
    }

    [Fact]
    public void A_protected_address_is_left_alone_by_release_both_finished_and_in_flight()
    {
        LoadSprites();
        F.Group.AddProtect("star");
        F.Group.AddProtect("far");
        Task<TextAsset?> far = null!;
        F.StartHeld(() => far = F.Group.LoadTask<TextAsset>("far"));

        F.Group.Release("star");
        F.Group.Release("far");
        F.Run(F.Group.ReleaseLabel("sprites", typeof(Sprite)));
        F.Server.ReleaseAnswers();

        Assert.NotNull(F.Run(far));
        Assert.True(F.Group.HasLoad("star"));
        Assert.True(F.Group.HasLoad("far"));
        Assert.False(F.Group.HasLoad("rock"));
        Assert.False(F.Group.HasLoad("basket"));
        // ReleaseAll would keep "star" and "far" while they are protected, so the list is cleared
        // first.
        F.Group.ClearProtect();
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void ReleaseAll_keeps_protected_finished_addresses_and_the_protect_list_but_releases_every_load_in_flight()
    {
        LoadSprites();
        F.Group.AddProtect("star");
        F.Group.AddProtect("star");
        F.Group.AddProtect("far");
        Task<TextAsset?> far = null!;
        F.StartHeld(() => far = F.Group.LoadTask<TextAsset>("far"));

        F.Group.ReleaseAll();

        Assert.True(F.Group.HasLoad("star"));
        Assert.False(F.Group.HasLoad("rock"));
        // "far" was started after the three sprites, so the last load handle is its own. Being
        // protected does not save it, because it had not landed when ReleaseAll ran.
        Assert.True(F.Calls.WasReleased(F.Calls.LoadHandles.Last()));
        F.Server.ReleaseAnswers();
        Assert.Null(F.Run(far));
        Assert.False(F.Group.HasLoad("far"));

        // Still protected after ReleaseAll, and listed once: one removal lifts it.
        F.Group.Release("star");
        Assert.True(F.Group.HasLoad("star"));
        F.Group.RemoveProtect("star");
        F.Group.Release("star");
        Assert.False(F.Group.HasLoad("star"));
        F.Calls.AssertBalanced();
    }

    /// <summary>
    /// The two rows cover the generic form, which is started and left to run over later frames, and
    /// the form whose task is awaited.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReleaseLabel_releases_every_address_of_the_label_but_a_protected_one(bool startedAndLeft)
    {
        LoadSprites();
        F.Run(F.Group.LoadTask<TextAsset>("hello"));
        F.Group.AddProtect("rock");

        if (startedAndLeft)
        {
            F.Group.ReleaseLabel<Sprite>("sprites");
            F.Engine.StepUntil(() => !F.Group.HasLoad("star"), "the label release");
        }
        else F.Run(F.Group.ReleaseLabel("sprites", typeof(Sprite)));

        // "rock" stays because it is protected and "hello" because it does not carry the label.
        Assert.Equal(new[] { false, false, true, true }, new[] { "star", "basket", "rock", "hello" }.Select(F.Group.HasLoad));
        Assert.False(F.Group.HasLoad("sprites"));
        F.Group.ClearProtect();
        F.Group.ReleaseAll();
        Assert.Empty(F.Assets.LoadedBundles);
        F.Calls.AssertBalanced();
    }
}
