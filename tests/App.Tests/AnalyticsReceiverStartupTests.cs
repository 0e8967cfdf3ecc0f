using System.Net;
using System.Net.Http;
using System.Net.Sockets;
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
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Runs the app for two frames with the receiver step, both analytics addresses set to <paramref name="url"/>; posts one event there while it runs.</summary>
    private (int Code, HttpStatusCode Posted) Run(string url)
    {
        var startup = new AppStartup();
        startup.BeforeFirstScene.Add((_, _) =>
        {
            var settings = SettingsAssets.Copy(EndpointConfig.I);
            settings.analyticsServerUrl = url;
            settings.jxAnalyticsUrl = url;
            EndpointConfig.Use(settings);
        });
        AnalyticsReceiverStartup.AddTo(startup);
        HttpStatusCode posted = 0;
        startup.BeforeFirstScene.Add((_, _) =>
        {
            var body = new StringContent("""{"app_id":"a","events":[{"id":"e1","event":"app_start"}]}""", Encoding.UTF8, "application/json");
            posted = Task.Run(() => _client.PostAsync(url, body)).GetAwaiter().GetResult().StatusCode;
        });
        int code = AppRunner.Run(new[] { "--headless", "--frames", "2", "--data", _folder }, startup);
        return (code, posted);
    }

    [Fact]
    public async Task A_free_loopback_address_gets_the_apps_own_receiver_which_records_events_and_stops_at_exit()
    {
        string url = $"http://127.0.0.1:{FreePort()}/events";

        var (code, posted) = Run(url);

        Assert.Equal(0, code);
        Assert.Equal(HttpStatusCode.OK, posted);
        string record = File.ReadAllText(Path.Combine(_folder, AnalyticsReceiverStartup.RecordFile));
        Assert.Contains("\"app_start\"", record);
        await Assert.ThrowsAsync<HttpRequestException>(() => _client.PostAsync(url, new StringContent("{}")));
    }

    [Fact]
    public async Task A_receiver_already_listening_keeps_the_events()
    {
        await using var receiver = await AnalyticsReceiver.StartAsync();

        var (code, posted) = Run(receiver.Url);

        Assert.Equal(0, code);
        Assert.Equal(HttpStatusCode.OK, posted);
        Assert.Equal("app_start", Assert.Single(receiver.Events).Name);
        Assert.False(File.Exists(Path.Combine(_folder, AnalyticsReceiverStartup.RecordFile)));
        Assert.Contains($"analytics go to the receiver already listening on port {receiver.Port}", File.ReadAllText(Path.Combine(_folder, "app.log")));
    }
}
