using System.Text.Json;

namespace Servers.AnalyticsReceiver;

/// <summary>One event as the receiver got it.</summary>
public sealed record ReceivedEvent(string AppId, string Id, string Name, string DistinctId, string Time, JsonElement Properties, JsonElement Raw);
