using System.Text.Json;
using Launcher.Tests.Servers;
using Platform.UI;

namespace Launcher.Tests.HotUpdate.Runtime.Retry;

/// <summary>An engine on a manual clock over the local CDN and analytics receiver, with the prompt's helpers.</summary>
internal sealed class RetryPromptFixture : IDisposable
{
    public const string VersionPath = "google/prod/1.0.0/ver.config";

    public RetryPromptFixture(CdnFixture servers, int channel = 64)
    {
        Servers = servers;
        servers.ClearFaults();
        servers.Cdn.ClearRequests();
        servers.WriteFile(VersionPath, "v1");
        Engine.WriteGameConst(version: "1.0.0");
        Engine.WriteEndpoints(servers.Cdn.DefaultBase, servers.Cdn.RouteBases, servers.Receiver.Url);
        Engine.ShipUiPackages();
        Engine.WriteSettings("PlatConfig", $"{{ \"channel\": {channel} }}");
        TDAnalyticsLauncher.Init();
    }

    public EngineFixture Engine { get; } = new();
    public CdnFixture Servers { get; }

    public double Now => Engine.Host.Time.RealtimeSinceStartup;

    /// <summary>Runs frames of 0.1 s until the clock reads <paramref name="seconds"/>.</summary>
    public void RunUntil(double seconds)
    {
        while (Now < seconds - 1e-9) Engine.Step(Math.Min(0.1, seconds - Now));
    }

    /// <summary>The selected page of the prompt's "showLoading" controller, or null while no prompt shows.</summary>
    public int? PromptPage => NetworkRetryPanel.Dialog?.GetController("showLoading")!.SelectedIndex;

    public void TapRetry() => NetworkRetryPanel.Dialog!.GetChild("n8")!.FireClick();

    /// <summary>The HEAD requests the CDN has seen (three per probe).</summary>
    public int Probes => Servers.Cdn.Requests.Count(r => r.Method == "HEAD");

    /// <summary>The "failed_requests" of every "cdn_failover" event, once <paramref name="count"/> probes have reported it.</summary>
    public string[][] FailoverLists(int count) =>
        Servers.WaitForEvents("cdn_failover", TDAnalyticsLauncher.DistinctId!, count * 2)
            .Select(e => e.Properties.GetProperty("failed_requests").EnumerateArray().Select(x => x.GetString()!).ToArray())
            .ToArray();

    public void Dispose()
    {
        Servers.ClearFaults();
        Engine.Dispose();
    }
}
