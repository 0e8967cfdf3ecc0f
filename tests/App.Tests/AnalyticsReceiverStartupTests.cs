/*
 * Checks which address each of the two analytics settings holds once the app has started, and
 * whether the app runs a receiver of its own for it. The tests go through Run, which sets the
 * settings, lets AnalyticsReceiverStartup act on them, then reads both addresses and posts an
 * event to each. The posts are made inside the run because the app's receiver stops with the app.
 * Afterwards the tests read the log and the receiver's record from the data folder, which Dispose
 * deletes.
 */
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Platform.Engine.Package;
using Servers.AnalyticsReceiver;

namespace App.Tests;

public sealed class AnalyticsReceiverStartupTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Dispose()
    {
        _client.Dispose();
        // A folder that was never made or a file still in use raises an IOException, which is
        // ignored so that cleaning up cannot fail a test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The addresses are those in the settings after the receiver step; a post status of 0 means
    /// that no connection was made.
    /// </summary>
    private sealed record Outcome(int Code, string MakersUrl, string PublisherUrl, HttpStatusCode MakersPost, HttpStatusCode PublisherPost);

    /// <summary>
    /// Runs the app for two frames with the receiver step on the built-in settings, changed by <paramref name="change"/>;
    /// while it runs, posts one event to each project's address as the app's settings then name it.
    /// </summary>
    private Outcome Run(Action<EndpointConfig> change)
    {
        var startup = new AppStartup();
        startup.BeforeFirstScene.Add((_, _) =>
        {
            // Starts from the built-in settings, not from EndpointConfig.I, which may still hold
            // what an earlier run in this process put there.
            var settings = EndpointConfig.LoadEmbedded();
            change(settings);
            EndpointConfig.Use(settings);
        });
        AnalyticsReceiverStartup.AddTo(startup);
        Outcome? seen = null;
        // Added after the receiver step so that it sees the addresses that step left. The code 0
        // only fills the record until the run returns the real one.
        startup.BeforeFirstScene.Add((_, _) =>
        {
            string makers = EndpointConfig.I.analyticsServerUrl, publisher = EndpointConfig.I.jxAnalyticsUrl;
            seen = new Outcome(0, makers, publisher, Post(makers, "app_start"), Post(publisher, "jx_start"));
        });
        int code = AppRunner.Run(new[] { "--headless", "--frames", "2", "--data", _folder }, startup);
        return seen! with { Code = code };
    }

    private HttpStatusCode Post(string url, string name)
    {
        var body = new StringContent($$"""{"app_id":"a","events":[{"id":"{{name}}-1","event":"{{name}}"}]}""", Encoding.UTF8, "application/json");
        // The request runs on the pool so that none of its continuations needs the main thread,
        // which is blocked here. A refused connection becomes status 0, while a time-out is a
        // different exception and fails the test.
        try { return Task.Run(() => _client.PostAsync(url, body)).GetAwaiter().GetResult().StatusCode; }
        catch (HttpRequestException) { return 0; }
    }

    // The app's own files of the run (its log, its receiver's record).
    private string OwnFile(string name) => Path.Combine(_folder, "app", name);

    private string Record() => File.ReadAllText(OwnFile(AnalyticsReceiverStartup.RecordFile));

    [Fact]
    public async Task The_built_in_default_gets_the_apps_own_receiver_on_a_free_port_which_records_events_and_stops_at_exit()
    {
        string builtIn = EndpointConfig.LoadEmbedded().analyticsServerUrl;

        Outcome run = Run(_ => { });

        Assert.Equal(0, run.Code);
        Assert.NotEqual(builtIn, run.MakersUrl);
        // Both settings name the same address, so one receiver records the events of both
        // projects.
        Assert.Equal(run.MakersUrl, run.PublisherUrl);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/events$", run.MakersUrl);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (run.MakersPost, run.PublisherPost));
        Assert.Contains("\"app_start\"", Record());
        Assert.Contains("\"jx_start\"", Record());
        Assert.Contains("[App] analytics receiver on " + run.MakersUrl, File.ReadAllText(OwnFile("app.log")));
        // The same address must refuse connections now, which shows that the port was closed with
        // the app.
        await Assert.ThrowsAsync<HttpRequestException>(() => _client.PostAsync(run.MakersUrl, new StringContent("{}")));
    }

    [Fact]
    public async Task An_address_the_settings_name_is_used_as_it_stands_and_only_the_default_one_goes_to_the_apps_receiver()
    {
        await using var theirs = await AnalyticsReceiver.StartAsync();

        // Only the publisher's address is changed; the other keeps the built-in default and so
        // still gets the app's receiver.
        Outcome run = Run(s => s.jxAnalyticsUrl = theirs.Url);

        Assert.Equal(0, run.Code);
        Assert.Equal(theirs.Url, run.PublisherUrl);
        Assert.NotEqual(theirs.Url, run.MakersUrl);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (run.MakersPost, run.PublisherPost));
        // The outside receiver holds exactly the publisher's event, and the app's own record below
        // holds only the other one, so neither event went to both.
        Assert.Equal("jx_start", Assert.Single(theirs.Events).Name);
        Assert.Contains("\"app_start\"", Record());
        Assert.DoesNotContain("\"jx_start\"", Record());
    }

    [Fact]
    public void Addresses_the_settings_name_start_no_receiver_even_on_loopback_where_nothing_listens()
    {
        // A loopback address with nothing behind it: the app sends there and does not take the port itself.
        string nowhere = "http://127.0.0.1:9/events";

        Outcome run = Run(s => { s.analyticsServerUrl = nowhere; s.jxAnalyticsUrl = nowhere; });

        Assert.Equal(0, run.Code);
        Assert.Equal((nowhere, nowhere), (run.MakersUrl, run.PublisherUrl));
        Assert.Equal((HttpStatusCode)0, run.MakersPost);
        // The record file would exist if the app had started its receiver and taken an event.
        Assert.False(File.Exists(OwnFile(AnalyticsReceiverStartup.RecordFile)));
        Assert.Contains("(from the settings)", File.ReadAllText(OwnFile("app.log")));
    }
}
