/*
 * Checks where the four CDN bases, three routes and the default, point after startup. Loopback
 * bases are replaced by servers the app starts over a local folder, a "--cdn" option replaces them
 * all, and bases that name another host stay. Run gives the settings one base four times, adds the
 * CDN step, and then records the result in a later step. The last run-based test hands over a
 * server of its own, which must still answer after the app has ended.
 */
using System.Threading.Tasks;
using System.Net.Http;
using Platform.Engine.Package;

namespace App.Tests;

public sealed class LocalCdnStartupTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-cdn-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Makes the whole tree at once, since writing ver.config into it does not create folders.
    /// </summary>
    public LocalCdnStartupTests() => Directory.CreateDirectory(Path.Combine(_folder, "cdn", "google", "prod", "1.0.0"));

    public void Dispose()
    {
        _client.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs the app for two frames with the CDN step, the settings first set to <paramref name="bases"/>.</summary>
    private (int Code, string[] Bases, string? Marker) Run(string[] args, string bases)
    {
        // The content "7" is a marker: reading it back over HTTP proves that this very folder is
        // served.
        File.WriteAllText(Path.Combine(_folder, "cdn", "google", "prod", "1.0.0", "ver.config"), "7");
        var startup = new AppStartup();
        startup.BeforeFirstScene.Add((_, _) =>
        {
            var settings = SettingsAssets.Copy(EndpointConfig.I);
            settings.defaultCdnBase = bases;
            settings.jxCdnBases = new[] { bases, bases, bases };
            EndpointConfig.Use(settings);
        });
        // The order matters: the step above sets the bases this one judges, and the step below
        // reads what it made of them.
        LocalCdnStartup.AddTo(startup, Path.Combine(_folder, "cdn"));
        string[]? seen = null;
        string? marker = null;
        startup.BeforeFirstScene.Add((_, _) =>
        {
            seen = EndpointConfig.I.jxCdnBases.Append(EndpointConfig.I.defaultCdnBase).ToArray();
            // Fetches the marker only when all four bases are on loopback, so the cases with other
            // hosts never go out to the network and leave the marker null. The fetch has to happen
            // here, while the app's servers run.
            if (seen.All(b => b.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)))
                marker = Task.Run(() => _client.GetStringAsync(seen[0] + "google/prod/1.0.0/ver.config")).GetAwaiter().GetResult();
        });
        int code = AppRunner.Run(args.Concat(new[] { "--headless", "--frames", "2", "--data", Path.Combine(_folder, "data") }).ToArray(), startup);
        return (code, seen!, marker);
    }

    [Fact]
    public async Task Loopback_settings_get_the_packed_tree_on_free_ports_for_as_long_as_the_app_runs()
    {
        var (code, bases, marker) = Run(Array.Empty<string>(), "http://127.0.0.1:8080/");

        Assert.Equal(0, code);
        Assert.Equal("7", marker);
        // One base went in four times and four different ones came out, so each route and the
        // default has an address of its own.
        Assert.Equal(4, bases.Distinct().Count());
        Assert.DoesNotContain("http://127.0.0.1:8080/", bases);
        // The address that served the marker during the run must refuse connections after it.
        await Assert.ThrowsAsync<HttpRequestException>(() => _client.GetStringAsync(bases[0] + "google/prod/1.0.0/ver.config"));
    }

    [Fact]
    public void The_command_line_base_serves_every_route_and_no_local_cdn_starts()
    {
        var (code, bases, _) = Run(new[] { "--cdn", "https://cdn.example.invalid/game" }, "http://127.0.0.1:8080/");

        Assert.Equal(0, code);
        // The option was given without a final slash and the bases have one, because paths such as
        // "google/prod" are appended to them directly.
        Assert.All(bases, b => Assert.Equal("https://cdn.example.invalid/game/", b));
    }

    [Fact]
    public void Settings_that_name_another_cdn_are_kept()
    {
        // The base is neither on loopback nor overridden by an option, so it must come through
        // unchanged in all four places.
        var (code, bases, _) = Run(Array.Empty<string>(), "https://static.example.invalid/");

        Assert.Equal(0, code);
        Assert.All(bases, b => Assert.Equal("https://static.example.invalid/", b));
    }

    [Fact]
    public async Task A_server_the_caller_runs_gets_the_routes_and_outlives_the_app()
    {
        // The test owns this server and disposes it at the end of the method, after the request
        // that follows the run.
        await using var server = await Servers.Cdn.CdnServer.StartAsync(Path.Combine(_folder, "cdn"));
        File.WriteAllText(Path.Combine(_folder, "cdn", "google", "prod", "1.0.0", "ver.config"), "7");
        string[]? seen = null;
        var startup = LocalCdnStartup.AddTo(new AppStartup(), server);
        startup.BeforeFirstScene.Add((_, _) => seen = EndpointConfig.I.jxCdnBases.Append(EndpointConfig.I.defaultCdnBase).ToArray());

        int code = AppRunner.Run(new[] { "--headless", "--frames", "2", "--data", Path.Combine(_folder, "data") }, startup);

        Assert.Equal(0, code);
        // Compares in order, the routes first and the default last, as the step above collected
        // them.
        Assert.Equal(server.RouteBases.Append(server.DefaultBase), seen);
        Assert.Equal("7", await _client.GetStringAsync(server.RouteBases[2] + "google/prod/1.0.0/ver.config"));
    }

    /// <summary>
    /// One case each for a scheme other than HTTP, text that is no URL, and a query, behind which
    /// an appended path would become part of the query.
    /// </summary>
    [Theory]
    [InlineData("ftp://host/")]
    [InlineData("not a url")]
    [InlineData("http://host/?q=1")]
    public void A_cdn_option_that_is_not_a_web_base_is_a_usage_error(string url) =>
        Assert.Equal(AppRunner.ExitUsage, AppRunner.Run(new[] { "--headless", "--cdn", url }));
}
