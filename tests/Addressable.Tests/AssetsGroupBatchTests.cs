/*
 * Checks how a group loads several addresses in one call, from an address list or from a label,
 * against the catalogue that GroupContent writes. The tests collect the values passed to the
 * progress callback and compare the exact sequence, then look at what the group registered and
 * which handles the counting calls still see as held. ReleaseAll has to come before
 * AssertBalanced, because a registered asset keeps its handle until it is released.
 */
using Addressable.Tests.Fixtures;
using Platform.Assets;
using Platform.Engine.Display;
using Platform.Engine.Objects;

namespace Addressable.Tests;

/// <summary>Address-list and label loads: results, progress sequences, shared loads and failures.</summary>
public sealed class AssetsGroupBatchTests : GroupTestBase
{
    /// <summary>
    /// The expected values follow index / (count - 1), so three paths give 0, 0.5 and 1. A single
    /// path, where that divisor would be zero, reports 1, and an empty list reports nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "star", "basket", "rock" }, new[] { 0f, 0.5f, 1f })]
    [InlineData(new[] { "star", "rock" }, new[] { 0f, 1f })]
    [InlineData(new[] { "star" }, new[] { 1f })]
    [InlineData(new string[0], new float[0])]
    public void A_batch_reports_progress_after_each_load_in_path_order(string[] paths, float[] progress)
    {
        var calls = new List<float>();

        var results = F.Run(F.Group.LoadTask<Sprite>(calls.Add, paths));

        Assert.Equal(progress, calls);
        Assert.Equal(paths, results.Select(s => s!.Name.Replace("Art/", "")));
        Assert.All(paths, p => Assert.True(F.Group.HasLoad<Sprite>(p)));
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void A_batch_reports_in_path_order_even_when_later_loads_finish_first()
    {
        var calls = new List<float>();
        Task<EngineObject?[]> batch = null!;
        // "far" comes from the held server while the other two lie in the local bundle, so the
        // first path lands last. Progress must stay empty until then, although two of the three
        // loads are done.
        F.StartHeld(() => batch = F.Group.LoadTask<EngineObject>(new[] { "far", "star", "hello" }, calls.Add));
        F.Engine.StepUntil(() => F.Group.HasLoad("star") && F.Group.HasLoad("hello"), "the local loads");

        Assert.Empty(calls);
        F.Server.ReleaseAnswers();
        var results = F.Run(batch);

        Assert.Equal(new[] { 0f, 0.5f, 1f }, calls);
        Assert.Equal(new[] { typeof(TextAsset), typeof(Sprite), typeof(TextAsset) }, results.Select(r => r!.GetType()));
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void A_batch_naming_one_address_twice_loads_it_once_and_returns_it_in_both_places()
    {
        var results = F.Run(F.Group.LoadTask<Sprite>(new[] { "rock", "star", "rock" }));

        Assert.Same(results[0], results[2]);
        // The second "rock" starts no load of its own, and the results still have one element per
        // path.
        Assert.Equal(new[] { "rock", "star" }, F.Calls.Loads);
        // An address without a location leaves null in its place instead of failing the batch, and
        // a null progress callback is accepted.
        Assert.Null(F.Run(F.Group.LoadTask<Sprite>(null, new[] { "nowhere" }))[0]);
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void A_failed_load_fails_the_batch_after_the_progress_of_the_loads_before_it_and_the_others_still_register()
    {
        var calls = new List<float>();

        var error = F.Fails(F.Group.LoadTask<TextAsset>(calls.Add, new[] { "hello", "lost", "far" }));

        Assert.IsType<FileNotFoundException>(error);
        // Only "hello", index 0 of 3, is reported; the failure of "lost" ends the reports before
        // 0.5. The load of "far" carries on by itself, so the test steps frames until it
        // registers.
        Assert.Equal(new[] { 0f }, calls);
        F.Engine.StepUntil(() => F.Group.HasLoad("far"), "the load after the failed one");
        Assert.True(F.Group.HasLoad("hello"));
        Assert.False(F.Group.HasLoad("lost"));
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }

    /// <summary>
    /// A label load reports 0 before its loads and 1 after them, with the batch's own sequence in
    /// between: "sprites" gives 0, then 0, 0.5, 1, then 1. An unknown label has no loads and leaves
    /// just the outer pair.
    /// </summary>
    [Theory]
    [InlineData("sprites", new[] { 0f, 0f, 0.5f, 1f, 1f })]
    [InlineData("far", new[] { 0f, 0f, 1f, 1f })]
    [InlineData("words", new[] { 0f, 1f, 1f })]
    [InlineData("nothing", new[] { 0f, 1f })]
    public void A_label_load_registers_each_address_and_reports_progress_around_its_loads(string label, float[] progress)
    {
        var calls = new List<float>();

        F.Run(F.Group.LoadLabelTask<EngineObject>(label, calls.Add));

        Assert.Equal(progress, calls);
        var addresses = GroupContent.Labels.GetValueOrDefault(label, Array.Empty<string>());
        Assert.All(addresses, a => Assert.True(F.Group.HasLoad(a)));
        // The label "far" is also the address of one of its assets, so only labels that are not
        // addresses can be expected to be unregistered.
        if (!addresses.Contains(label)) Assert.False(F.Group.HasLoad(label));
        Assert.Equal(addresses, F.Calls.Loads);
        // One handle per address remains, which shows that the location lists were given back as
        // well.
        Assert.Equal(addresses.Length, F.Calls.Outstanding);
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }

    [Fact]
    public void A_label_load_without_progress_loads_the_same()
    {
        F.Run(F.Group.LoadLabelTask<Sprite>("sprites"));

        Assert.All(GroupContent.Labels["sprites"], a => Assert.NotNull(F.Group.Get<Sprite>(a)));
    }

    [Fact]
    public void A_label_load_that_fails_still_gives_its_location_list_back()
    {
        var calls = new List<float>();

        var error = F.Fails(F.Group.LoadLabelTask<TextAsset>("mixed", calls.Add));

        Assert.IsType<FileNotFoundException>(error);
        // The first 0 is the label's opening report and the second is "hello", index 0 of 2. The
        // closing 1 is not sent after a failure.
        Assert.Equal(new[] { 0f, 0f }, calls);
        Assert.True(F.Group.HasLoad("hello"));
        // The label's list and the failed load are back; only the registered text is held.
        Assert.Equal(1, F.Calls.Outstanding);
        F.Group.ReleaseAll();
        F.Calls.AssertBalanced();
    }
}
