namespace EndToEnd.Tests;

/// <summary>Where a run of the app keeps its own files (its log, its analytics receiver's record) for a data folder.</summary>
public static class AppFiles
{
    /// <summary>The app's own file <paramref name="name"/> for the data folder <paramref name="dataPath"/> (given with "--data").</summary>
    public static string Of(string dataPath, string name) => Path.Combine(dataPath, "app", name);

    /// <summary>The stored hot-update file <paramref name="name"/> for the data folder <paramref name="dataPath"/>.</summary>
    public static string Stored(string dataPath, string name) => Path.Combine(dataPath, "persistent", name);

    /// <summary>The events the app's own analytics receiver recorded, one JSON object a line; none when it recorded nothing.</summary>
    public static IReadOnlyList<System.Text.Json.JsonElement> RecordedEvents(string dataPath)
    {
        string record = Of(dataPath, App.AnalyticsReceiverStartup.RecordFile);
        if (!File.Exists(record)) return Array.Empty<System.Text.Json.JsonElement>();
        return File.ReadAllLines(record).Where(l => l.Length > 0)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToArray();
    }
}
