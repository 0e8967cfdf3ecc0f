using Platform.Prefs;

namespace Platform.Analytics;

/// <summary>How an analytics instance is set up.</summary>
public sealed class AnalyticsOptions
{
    /// <summary>The project's app id; it names the instance and its files.</summary>
    public required string AppId { get; init; }

    /// <summary>The receiver's URL for batched POSTs; with none, events go to a JSON-lines file instead.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The folder of the instance's files; "analytics/{app id}" under the host's persistent data when null.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Where the distinct id is kept; the host's preference store when null.</summary>
    public PreferenceStore? Preferences { get; init; }

    /// <summary>Whether a background sender delivers events by itself (otherwise only <see cref="AnalyticsInstance.FlushAsync"/> does).</summary>
    public bool AutoFlush { get; init; } = true;

    /// <summary>The most events in one POST.</summary>
    public int BatchSize { get; init; } = 50;

    /// <summary>The first wait after a failed send; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait between two tries.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How long one POST may take.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The wall clock that stamps events.</summary>
    public Func<DateTimeOffset> UtcNow { get; init; } = static () => DateTimeOffset.UtcNow;
}
