using System.Threading;
using System.Threading.Tasks;
using Servers.AnalyticsReceiver;
using Servers.Cdn;

namespace Launcher.Tests.Servers;

/// <summary>The local CDN over a temp tree and the analytics receiver, shared by the tests of a class.</summary>
public sealed class CdnFixture : IDisposable
{
    public CdnFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "launcher-cdn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Cdn = Task.Run(() => CdnServer.StartAsync(Root)).GetAwaiter().GetResult();
        Receiver = Task.Run(() => AnalyticsReceiver.StartAsync()).GetAwaiter().GetResult();
    }

    public string Root { get; }
    public CdnServer Cdn { get; }
    public AnalyticsReceiver Receiver { get; }

    /// <summary>Writes a file into the served tree.</summary>
    public void WriteFile(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void SetFault(CdnSite site, CdnFault? fault) => Task.Run(() => Cdn.SetFaultAsync(site, fault)).GetAwaiter().GetResult();

    public void ClearFaults() => Task.Run(() => Cdn.ClearFaultsAsync()).GetAwaiter().GetResult();

    /// <summary>The events named <paramref name="name"/> of <paramref name="distinctId"/>, once <paramref name="count"/> have arrived (bounded wait).</summary>
    public ReceivedEvent[] WaitForEvents(string name, string distinctId, int count)
    {
        ReceivedEvent[] Matching() => Receiver.Events.Where(e => e.Name == name && e.DistinctId == distinctId).ToArray();
        SpinWait.SpinUntil(() => Matching().Length >= count, TimeSpan.FromSeconds(15));
        return Matching();
    }

    public void Dispose()
    {
        Task.Run(async () =>
        {
            await Cdn.DisposeAsync();
            await Receiver.DisposeAsync();
        }).GetAwaiter().GetResult();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
