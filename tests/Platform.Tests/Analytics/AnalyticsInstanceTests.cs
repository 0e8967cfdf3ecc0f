/*
 * Tests AnalyticsInstance from tracking to delivery against an AnalyticsReceiver on the local
 * machine. Start builds an instance over the test's own temporary folder, and calling it again
 * with the same app id plays the part of an app restart, since pending events and ids are read
 * back from disk. Unless a test asks for autoFlush, events move only when it calls FlushAsync,
 * which keeps counts and order predictable. DisposeAsync ends the instances, then the receiver,
 * then removes the folder.
 */
using System.Text.Json;
using System.Threading;
using Platform.Analytics;
using Platform.Engine.Logging;
using Platform.Prefs;
using Servers.AnalyticsReceiver;

namespace Platform.Tests.Analytics;

public sealed class AnalyticsInstanceTests : IAsyncLifetime
{
    /// <summary>
    /// Upper bound for waits on background work; a wait that succeeds ends as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// xUnit makes a new object of this class for each test, so the random name gives each test a
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "analytics-tests-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();
    private readonly List<AnalyticsInstance> _instances = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private AnalyticsReceiver _receiver = null!;

    public async System.Threading.Tasks.Task InitializeAsync() => _receiver = await AnalyticsReceiver.StartAsync();

    public async System.Threading.Tasks.Task DisposeAsync()
    {
        // Some tests dispose an instance themselves to act out a stop, so Dispose has to accept a
        // second call. Instances go before the receiver so that no background sender is left
        // retrying against a closed one.
        foreach (var i in _instances) i.Dispose();
        await _receiver.DisposeAsync();
        _log.Dispose();
        // Clean-up is best effort: a folder that was not created, or a file still in use, raises
        // an IOException and must not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns a new store over the same file on each call, so a value is found again only if it
    /// was really written to disk.
    /// </summary>
    private PreferenceStore Prefs() => new(Path.Combine(_dir, "preferences.json"), _log);

    /// <summary>An instance as a fresh start of the app would make it: its own preference store read from disk.</summary>
    private AnalyticsInstance Start(string appId, string? url, bool autoFlush = false, int batchSize = 50)
    {
        // The short retry delays let the retry test finish well within Limit. DataFolder depends
        // only on the app id, which is what lets a second Start find the first one's events.
        var instance = new AnalyticsInstance(new AnalyticsOptions
        {
            AppId = appId,
            ServerUrl = url,
            DataFolder = Path.Combine(_dir, "analytics", appId),
            Preferences = Prefs(),
            AutoFlush = autoFlush,
            BatchSize = batchSize,
            RetryDelay = TimeSpan.FromMilliseconds(20),
            MaxRetryDelay = TimeSpan.FromMilliseconds(80),
        });
        instance.Initialize();
        _instances.Add(instance);
        return instance;
    }

    [Fact]
    public async System.Threading.Tasks.Task Events_tracked_while_the_receiver_is_down_survive_a_restart_and_arrive_once_it_is_up()
    {
        // The port is noted before the stop so that a new receiver can listen on it later and the
        // URL given to the instances stays valid.
        int port = _receiver.Port;
        await _receiver.StopAsync();

        var first = Start("maker", $"http://127.0.0.1:{port}/events");
        for (int i = 0; i < 3; i++) first.Track("offline", [new("n", i)]);
        // A failed flush reports false and leaves the events queued.
        Assert.False(await first.FlushAsync());
        Assert.Equal(3, first.PendingCount);
        first.Dispose(); // the app stops with the events unsent

        var restarted = Start("maker", $"http://127.0.0.1:{port}/events");
        // Checked before anything new is tracked, so these 3 can only have come from disk.
        Assert.Equal(3, restarted.PendingCount);
        restarted.Track("online", [new("n", 3)]);

        // A new receiver on the old port, with an empty event list, so what it holds came from the
        // restarted instance alone.
        await using var up = await AnalyticsReceiver.StartAsync(port);
        Assert.True(await restarted.FlushAsync());

        Assert.Equal(["offline", "offline", "offline", "online"], up.Events.Select(e => e.Name));
        Assert.Equal([0, 1, 2, 3], up.Events.Select(e => e.Properties.GetProperty("n").GetInt32()));
        Assert.All(up.Events, e => Assert.Equal("maker", e.AppId));
        // The offline events were tracked by the first instance, so this also shows that the
        // distinct id outlived the restart.
        Assert.All(up.Events, e => Assert.Equal(restarted.DistinctId, e.DistinctId));
        Assert.Equal(0, restarted.PendingCount);
        // One more start over the same folder shows that delivered events were removed from disk
        // too, and not only from memory; otherwise they would be sent again.
        Assert.Equal(0, Start("maker", up.Url).PendingCount);
    }

    [Fact]
    public async System.Threading.Tasks.Task Where_no_event_can_be_written_to_disk_events_are_kept_in_memory_said_once_and_still_sent()
    {
        using var engine = new EngineFixture();
        Directory.CreateDirectory(engine.Host.App.AppFilesPath);
        // A file where the analytics folder should be: nothing can be written under it.
        File.WriteAllText(Path.Combine(engine.Host.App.AppFilesPath, "analytics"), "in the way");
        AnalyticsInstance Make(string appId, string? url)
        {
            // No DataFolder or Preferences are given, so both come from the host. The test relies
            // on the default data folder lying under "analytics" in AppFilesPath, where the file
            // is in the way.
            var made = new AnalyticsInstance(new AnalyticsOptions { AppId = appId, ServerUrl = url, AutoFlush = false }, engine.Host);
            _instances.Add(made);
            // Called after the instance is listed, so that it is disposed even if Initialize
            // throws.
            made.Initialize();
            return made;
        }

        var instance = Make("maker", _receiver.Url);
        for (int i = 0; i < 3; i++) instance.Track("kept", [new("n", i)]);

        Assert.Equal(3, instance.PendingCount);
        // The host's main-thread context is not pumped here: the flush is awaited only once it ended, so nothing resumes there.
        var flush = instance.FlushAsync();
        Assert.True(SpinWait.SpinUntil(() => flush.IsCompleted, Limit));
        Assert.True(await flush);
        Assert.Equal([0, 1, 2], _receiver.Events.Select(e => e.Properties.GetProperty("n").GetInt32()));
        // Assert.Single demands exactly one match: three events were tracked, yet the warning may
        // be given only once.
        Assert.Single(engine.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith("The pending events cannot be kept in ", StringComparison.Ordinal));

        // Without a receiver the events go to a local file; one that cannot be written is a warning, not a failure.
        Make("local", null).Track("dropped");
        Assert.Contains(engine.Host.Log.Messages(LogLevel.Warning), m => m.Contains("dropped could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public async System.Threading.Tasks.Task A_reply_is_never_read_so_an_endless_one_costs_nothing_and_its_status_counts()
    {
        // The number put in the path below is 4L << 30 = 4,294,967,296. The L matters: as an int
        // shift, 4 << 30 would overflow to 0 and the reply would no longer be huge.
        var server = new Platform.Tests.Web.TestWebServer();
        await server.InitializeAsync();
        try
        {
            // More than any buffer could take: a sender that read the reply would fail here.
            var instance = Start("maker", server.Url("/chunked/" + (4L << 30)));
            instance.Track("big", [new("n", 1)]);
            Assert.True(await instance.FlushAsync());
            // An empty queue shows that the event was counted as delivered on the status alone.
            Assert.Equal(0, instance.PendingCount);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public void The_background_sender_retries_until_the_receiver_takes_the_events()
    {
        // Set before the instance starts, because its background sender may post as soon as an
        // event is tracked. Two batches are refused and the third try gets through.
        _receiver.FailNextBatches = 2;
        var instance = Start("maker", _receiver.Url, autoFlush: true);
        instance.Track("cdn_probe_result", [new("cdn_index", 1)]);

        // Both conditions are needed: the receiver lists the event before the sender has handled
        // the reply and emptied its queue, so the first alone could hold too early.
        Assert.True(SpinWait.SpinUntil(() => _receiver.Events.Count == 1 && instance.PendingCount == 0, Limit));
        // Zero shows that both refusals were used up, so the event arrived by a retry and not at
        // the first attempt.
        Assert.Equal(0, _receiver.FailNextBatches);
        Assert.Equal("cdn_probe_result", _receiver.Events[0].Name);
    }

    [Fact]
    public async System.Threading.Tasks.Task Events_go_in_batches_in_tracking_order()
    {
        var instance = Start("maker", _receiver.Url, batchSize: 2);
        for (int i = 0; i < 5; i++) instance.Track("e" + i);
        Assert.True(await instance.FlushAsync());
        // Five events in batches of at most 2 go as 2 + 2 + 1, which makes 3 batches.
        Assert.Equal(3, _receiver.BatchCount);
        Assert.Equal(["e0", "e1", "e2", "e3", "e4"], _receiver.Events.Select(e => e.Name));
    }

    [Fact]
    public async System.Threading.Tasks.Task Two_instances_run_side_by_side_with_their_own_ids_and_events()
    {
        var maker = Start("maker", _receiver.Url);
        var publisher = Start("publisher", _receiver.Url);
        Assert.NotEqual(maker.DistinctId, publisher.DistinctId);
        Assert.True(Guid.TryParse(maker.DistinctId, out _));

        // Gives both instances the same id while their app ids, and so their queues, stay apart.
        publisher.SetDistinctId(maker.DistinctId);
        maker.Track("only_maker");
        publisher.Track("only_publisher");
        Assert.True(await maker.FlushAsync());
        Assert.True(await publisher.FlushAsync());

        // Sorted, so the check does not depend on which instance delivered first.
        Assert.Equal(["maker:only_maker", "publisher:only_publisher"], _receiver.Events.Select(e => e.AppId + ":" + e.Name).Order());
        Assert.All(_receiver.Events, e => Assert.Equal(maker.DistinctId, e.DistinctId));

        // Both ids are kept in the preferences and read back by the next start.
        string makerId = maker.DistinctId;
        maker.Dispose();
        publisher.Dispose();
        Assert.Equal(makerId, Start("maker", _receiver.Url).DistinctId);
        // The publisher must come back with the id it was given by SetDistinctId, not the one it
        // first generated.
        Assert.Equal(makerId, Start("publisher", _receiver.Url).DistinctId);
    }

    [Fact]
    public async System.Threading.Tasks.Task Properties_keep_their_json_types()
    {
        var instance = Start("maker", _receiver.Url);
        instance.Track("cdn_failover", new Dictionary<string, object?>
        {
            ["cdn_index"] = 2,
            ["selected_latency_ms"] = 12345678901L,
            ["success"] = true,
            ["url"] = "https://cdn/ver.config?\"q\"",
            ["failed_requests"] = new List<string> { "a", "b" },
            ["probe_results"] = new List<Dictionary<string, object?>>
            {
                new() { ["cdn_index"] = 0, ["success"] = false, ["error"] = "下载超时：x" },
            },
            ["none"] = null,
        });
        Assert.True(await instance.FlushAsync());

        var p = Assert.Single(_receiver.Events).Properties;
        Assert.Equal(2, p.GetProperty("cdn_index").GetInt32());
        // 12345678901 is above int.MaxValue (2147483647), so it survives only if the value is
        // written as a 64-bit integer.
        Assert.Equal(12345678901L, p.GetProperty("selected_latency_ms").GetInt64());
        Assert.True(p.GetProperty("success").GetBoolean());
        Assert.Equal("https://cdn/ver.config?\"q\"", p.GetProperty("url").GetString());
        Assert.Equal(["a", "b"], p.GetProperty("failed_requests").EnumerateArray().Select(x => x.GetString()));
        var probe = Assert.Single(p.GetProperty("probe_results").EnumerateArray().ToArray());
        Assert.Equal("下载超时：x", probe.GetProperty("error").GetString());
        Assert.False(probe.GetProperty("success").GetBoolean());
        // GetProperty throws for a missing name, so this proves that a null value is sent as JSON
        // null and not left out.
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("nan")]
    public void A_property_events_cannot_carry_is_refused_and_nothing_is_queued(string kind)
    {
        var instance = Start("maker", _receiver.Url);
        // An attribute argument must be a constant, which a new object() is not, so the theory
        // passes a word and the value is chosen here. JSON has no number form for NaN.
        object value = kind == "object" ? new object() : double.NaN;
        Assert.Throws<ArgumentException>(() => instance.Track("bad", [new("v", value)]));
        // The refusal has to come before queuing: a bad event left in the queue would be met again
        // at each flush.
        Assert.Equal(0, instance.PendingCount);
    }

    [Fact]
    public void Without_a_receiver_url_events_go_to_a_json_lines_file()
    {
        var instance = Start("local", null);
        instance.Track("first", [new("n", 1)]);
        instance.Track("second");

        // Read without a flush or Dispose, so Track itself must have written the lines by the time
        // it returns.
        string[] lines = File.ReadAllLines(Path.Combine(instance.DataFolder, AnalyticsInstance.LocalEventsFileName));
        Assert.Equal(["first", "second"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        Assert.Equal(1, JsonDocument.Parse(lines[0]).RootElement.GetProperty("properties").GetProperty("n").GetInt32());
    }

    [Fact]
    public void A_line_torn_by_a_crash_is_dropped_with_a_warning_and_the_rest_kept()
    {
        // Nothing is sent to this address: AutoFlush is off and the test does not flush, so "kept"
        // stays in the pending file.
        var first = Start("maker", "http://127.0.0.1:9/events");
        first.Track("kept");
        first.Dispose();
        // Half a record, cut inside the id with no closing quote, as an interrupted write would
        // leave it. It must land on a line of its own, or it would spoil the "kept" record before
        // it.
        File.AppendAllText(Path.Combine(first.DataFolder, "pending.jsonl"), "{\"id\":\"torn");

        var engine = new EngineFixture();
        try
        {
            // Built by hand because Start passes no host, and the warning is read from the host's
            // log. It shares the first instance's DataFolder so that it loads the damaged file.
            var logged = new AnalyticsInstance(new AnalyticsOptions
            {
                AppId = "maker", ServerUrl = "http://127.0.0.1:9/events", DataFolder = first.DataFolder, Preferences = Prefs(), AutoFlush = false,
            }, engine.Host);
            _instances.Add(logged);
            logged.Initialize();
            // 1 is the whole "kept" record; the torn one is neither counted nor allowed to stop
            // the load.
            Assert.Equal(1, logged.PendingCount);
            Assert.Contains(engine.Host.Log.Messages(LogLevel.Warning), m => m.Contains("unreadable"));
        }
        finally
        {
            engine.Dispose();
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    public void Unusable_app_ids_are_refused(string appId)
    {
        // The constructor itself must throw, before Initialize. An id becomes part of file paths,
        // and "../escape" would lead out of the parent folder.
        Assert.Throws<ArgumentException>(() => new AnalyticsInstance(new AnalyticsOptions { AppId = appId, DataFolder = _dir }));
    }
}
