/*
 * Exercises the static EventAnalytics entry points against a stepped engine host. Instances are
 * made with a null server URL, which sends their events to a local file, and LocalEvents reads
 * that file back to show which instance got which event and in what order.
 */
using System.Text.Json;
using Platform.Analytics;

namespace Platform.Tests.Analytics;

public sealed class AnalyticsFacadeTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Each line of the file is a JSON document of its own, so lines are parsed one by one. It
    /// works only for instances without a server URL.
    /// </summary>
    private string[] LocalEvents(AnalyticsInstance instance) =>
        File.ReadAllLines(Path.Combine(instance.DataFolder, AnalyticsInstance.LocalEventsFileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();

    [Fact]
    public void Automatic_tracking_records_start_pause_resume_and_quit()
    {
        var instance = EventAnalytics.Init("maker", null);
        EventAnalytics.EnableAutoTrack();
        _engine.Step();
        _engine.Host.Pause(true);
        _engine.Host.Pause(false);
        _engine.Host.Quit();

        // A resume is recorded as a second "app_start", not under a name of its own.
        Assert.Equal(["app_start", "app_pause", "app_start", "app_quit"], LocalEvents(instance));
    }

    [Fact]
    public void Instances_are_chosen_by_app_id_and_the_first_is_the_default()
    {
        var maker = EventAnalytics.Init("maker", null);
        var publisher = EventAnalytics.Init("publisher", null);
        Assert.Same(maker, EventAnalytics.Init("maker", null));
        Assert.Same(maker, EventAnalytics.Find());
        Assert.Same(publisher, EventAnalytics.Find("publisher"));

        // GetDistinctId without an app id answers for the default instance, here "maker", so this
        // copies the maker's id to the publisher.
        EventAnalytics.SetDistinctId(EventAnalytics.GetDistinctId(), "publisher");
        Assert.Equal(maker.DistinctId, publisher.DistinctId);
        EventAnalytics.Track("cdn_probe_result", [new("cdn_index", 0)]);
        EventAnalytics.Track("cdn_failover", null, "publisher");

        Assert.Equal(["cdn_probe_result"], LocalEvents(maker));
        Assert.Equal(["cdn_failover"], LocalEvents(publisher));
        // An unknown app id throws; it does not fall back to the default instance.
        Assert.Throws<InvalidOperationException>(() => EventAnalytics.Track("x", null, "unknown"));
    }

    [Fact]
    public void The_distinct_id_is_kept_in_the_host_preferences()
    {
        var maker = EventAnalytics.Init("maker", null);
        Assert.Equal(maker.DistinctId, Platform.Prefs.Preferences.GetString("analytics.maker.distinct_id"));
    }
}
