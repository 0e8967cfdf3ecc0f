/*
 * Checks the CDN that a program starts inside its own process from a set of base addresses.
 * IsLocalBase decides which addresses qualify, and Start then listens on the very ports they name
 * or throws when one does not qualify. FreePorts supplies ports for the test that really listens.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using Servers.Cdn;

namespace Content.Tests.Cdn;

public sealed class EmbeddedCdnTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("http://127.0.0.1:0/", true)]
    [InlineData("http://127.0.0.1:80/", true)]
    [InlineData("http://127.0.0.1/", false)]
    [InlineData("https://127.0.0.1:8080/", false)]
    [InlineData("http://localhost:8080/", false)]
    [InlineData("http://10.0.0.1:8080/", false)]
    [InlineData("http://127.0.0.1:8080/cdn/", false)]
    [InlineData("not a url", false)]
    [InlineData(null, false)]
    public void Only_plain_loopback_bases_are_served_here(string? baseUrl, bool expected) =>
        Assert.Equal(expected, EmbeddedCdn.IsLocalBase(baseUrl));

    [Fact]
    public async Task The_sites_listen_on_the_ports_the_bases_name()
    {
        using var tree = new TempFolder();
        tree.Write("Config/prod/appversion.json", "[]"u8.ToArray());
        int[] ports = FreePorts(4);
        // The first three ports become the routes and the fourth the default base, matching the
        // four sites.
        string[] routes = ports.Take(3).Select(p => $"http://127.0.0.1:{p}/").ToArray();
        string defaultBase = $"http://127.0.0.1:{ports[3]}/";

        using var server = EmbeddedCdn.Start(tree.Path, defaultBase, routes);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        Assert.Equal(routes, server.RouteBases);
        Assert.Equal(defaultBase, server.DefaultBase);
        foreach (string b in routes.Append(defaultBase)) Assert.Equal("[]", await client.GetStringAsync(b + "Config/prod/appversion.json"));
    }

    [Fact]
    public void A_base_that_is_not_local_is_refused_with_its_text()
    {
        using var tree = new TempFolder();

        // The three routes are well-formed local bases, so the default base alone can cause the
        // exception.
        var e = Assert.Throws<ArgumentException>(() => EmbeddedCdn.Start(tree.Path, "https://cdn.example.invalid/", new[] { "http://127.0.0.1:1/", "http://127.0.0.1:2/", "http://127.0.0.1:3/" }));
        Assert.Contains("https://cdn.example.invalid/", e.Message);
    }

    private static int[] FreePorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        // All listeners are started before any port is read: port 0 gets its real number only on
        // Start, and holding them open together keeps the system from handing out the same number
        // twice.
        listeners.ForEach(l => l.Start());
        int[] ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }
}
