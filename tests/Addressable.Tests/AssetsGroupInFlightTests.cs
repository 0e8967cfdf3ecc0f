/*
 * Covers what happens between the start of a load and its landing: a second request for the same
 * address, a release, a reload or a failure. Most tests start "far" or "moon" inside StartHeld,
 * act while the bundle server withholds its answer, then call ReleaseAnswers and run the tasks to
 * their end. The counting calls show how many asset-system loads were started and whether each
 * handle came back exactly once. Two tests need no held answer, since they use a destroyed local
 * asset and a bundle whose file is missing.
 */
using Addressable.Tests.Fixtures;
using Platform.Assets;
using Platform.Engine.Display;
using Platform.Engine.Objects;

namespace Addressable.Tests;

/// <summary>Loads held in flight by the bundle server: joins, releases meanwhile, and loads under two types.</summary>
public sealed class AssetsGroupInFlightTests : GroupTestBase
{
    [Fact]
    public void Two_loads_of_one_address_and_type_share_one_asset_system_load_and_one_registration()
    {
        Task<TextAsset?> first = null!, second = null!;
        F.StartHeld(() =>
        {
            first = F.Group.LoadTask<TextAsset>("far");
            second = F.Group.LoadTask<TextAsset>("far");
        });
        // A load in flight does not count as registered; HasLoad turns true only when it lands.
        Assert.False(F.Group.HasLoad("far"));
        F.Server.ReleaseAnswers();

        var a = F.Run(first);
        var b = F.Run(second);

        Assert.Equal("far away", a!.Text);
        Assert.Same(a, b);
        Assert.Equal(new[] { "far" }, F.Calls.Loads);
        // The joiner adds no reference of its own, so the single Release below is enough to unload
        // the bundle.
        Assert.Equal(1, F.Calls.Outstanding);
        F.Group.Release("far");
        Assert.Empty(F.Assets.LoadedBundles);
        F.Calls.AssertBalanced();
    }

    /// <summary>
    /// Each value picks a branch of the switch in the test below; "all" has no case of its own and
    /// reaches ReleaseAll through the default.
    /// </summary>
    public static TheoryData<string> Releases => new() { "address", "address list", "label", "all" };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_load_released_in_flight_gives_its_handle_back_at_once_and_registers_nothing_when_it_lands(string release)
    {
        Task<TextAsset?> load = null!, joiner = null!;
        F.StartHeld(() =>
        {
            load = F.Group.LoadTask<TextAsset>("far");
            joiner = F.Group.LoadTask<TextAsset>("far");
        });
        // Single also proves that the joiner started no second load. The handle is taken now so
        // that its return can be checked before the server answers.
        var handle = F.Calls.LoadHandles.Single();

        switch (release)
        {
            case "address": F.Group.Release("far"); break;
            case "address list": F.Group.Release(new[] { "star", "far" }); break;
            // "far" is a label here, holding "far" and "moon"; "moon" was never loaded, so only
            // the load in flight is affected.
            case "label": F.Run(F.Group.ReleaseLabel("far", typeof(TextAsset))); break;
            default: F.Group.ReleaseAll(); break;
        }
        Assert.True(F.Calls.WasReleased(handle));
        F.Server.ReleaseAnswers();

        // A released load ends with null, not with an exception or a cancelled task, and its
        // joiner sees the same.
        Assert.Null(F.Run(load));
        Assert.Null(F.Run(joiner));
        Assert.False(F.Group.HasLoad("far"));
        F.Group.ReleaseAll();
        // The unload can take further frames after the tasks end, so it is stepped for instead of
        // asserted at once.
        F.Engine.StepUntil(() => F.Assets.LoadedBundles.Count == 0, "the bundle's unload");
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void A_new_load_after_an_in_flight_release_is_not_disturbed_by_the_old_one_landing()
    {
        Task<TextAsset?> old = null!;
        F.StartHeld(() => old = F.Group.LoadTask<TextAsset>("far"));
        F.Group.Release("far");
        var fresh = F.Group.LoadTask<TextAsset>("far");
        // Waiting for the second start while answers are still held puts both loads in flight
        // together. It also shows that a released load can no longer be joined, since "fresh" had
        // to start its own.
        F.Engine.StepUntil(() => F.Calls.Loads.Count == 2, "the second load's start");
        F.Server.ReleaseAnswers();

        Assert.Null(F.Run(old));
        Assert.Equal("far away", F.Run(fresh)!.Text);
        Assert.True(F.Group.HasLoad<TextAsset>("far"));
        Assert.Equal(1, F.Calls.Outstanding);
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void Loads_under_two_types_that_report_one_resource_type_each_load_once_and_one_release_returns_both()
    {
        Task<Sprite?> asSprite = null!;
        Task<EngineObject?> asBase = null!;
        F.StartHeld(() =>
        {
            // Loads are joined by address and requested type, so these two stay separate even
            // though both yield the same sprite.
            asSprite = F.Group.LoadTask<Sprite>("moon");
            asBase = F.Group.LoadTask<EngineObject>("moon");
        });
        F.Server.ReleaseAnswers();

        var sprite = F.Run(asSprite);
        var any = F.Run(asBase);

        Assert.Same(sprite, any);
        Assert.Equal(2, F.Calls.Loads.Count);
        Assert.True(F.Group.HasLoad<Sprite>("moon"));
        Assert.True(F.Group.HasLoad<EngineObject>("moon"));
        // Whichever lands last takes the entries it names; a handle left under no entry went back at once, so one
        // release of the address gives back everything the two loads still hold.
        F.Group.Release("moon");
        F.Calls.AssertBalanced();
    }

    [Theory]
    [InlineData("task")]
    [InlineData("routine")]
    public void A_reload_after_the_asset_was_destroyed_gives_back_the_handle_it_replaces(string form)
    {
        var star = F.Run(F.Group.LoadTask<Sprite>("star"))!;
        var firstHandle = F.Calls.LoadHandles.Single();
        // This destroys the asset behind the group's back: the entry and its handle remain, but
        // the object is dead. The next load must therefore start again instead of handing out the
        // entry, and must give back the old handle when it replaces it.
        AssetObject.Unload(star);

        if (form == "task") F.Run(F.Group.LoadTask<Sprite>("star"));
        else F.RunRoutine(F.Group.LoadRoutine<Sprite>("star"));

        Assert.Equal(2, F.Calls.Loads.Count);
        Assert.True(F.Calls.WasReleased(firstHandle));
        Assert.Equal(1, F.Calls.Outstanding);
        F.Group.ReleaseAll();
        Assert.Empty(F.Assets.LoadedBundles);
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void A_failed_load_fails_its_task_and_its_joiner_and_gives_its_handle_back()
    {
        var load = F.Group.LoadTask<TextAsset>("lost");
        var joiner = F.Group.LoadTask<TextAsset>("lost");

        var error = F.Fails(load);
        // The joiner gets the very same exception object. No release follows, so the balance check
        // shows that the group returned the failed handle itself.
        Assert.Same(error, F.Fails(joiner));
        Assert.Single(F.Calls.Loads);
        Assert.False(F.Group.HasLoad("lost"));
        F.Calls.AssertBalanced();
    }
}
