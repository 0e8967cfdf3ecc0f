using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Servers.AnalyticsReceiver;

/// <summary>
/// A small analytics receiver on 127.0.0.1: it takes batched JSON POSTs at "/events" ({"app_id", "events": [...]}),
/// records every event once (a batch sent again after a lost answer is recognised by the event ids) and can append
/// them to a JSON-lines file. Tests make it fail on purpose with <see cref="FailNextBatches"/>.
/// </summary>
public sealed class AnalyticsReceiver : IAsyncDisposable
{
    /// <summary>The largest batch body accepted.</summary>
    public const int MaxBodyBytes = 4 << 20;

    private readonly object _gate = new();
    private readonly List<ReceivedEvent> _events = new();
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);
    private readonly string? _recordFile;
    private WebApplication? _app;
    private int _batches;
    private int _failNext;

    private AnalyticsReceiver(string? recordFile) => _recordFile = recordFile;

    /// <summary>The port it listens on.</summary>
    public int Port { get; private set; }

    /// <summary>The URL clients post batches to.</summary>
    public string Url => $"http://127.0.0.1:{Port}/events";

    /// <summary>Batches taken so far (repeats included).</summary>
    public int BatchCount
    {
        get { lock (_gate) return _batches; }
    }

    /// <summary>The next this many batches are answered 503 and not recorded.</summary>
    public int FailNextBatches
    {
        get { lock (_gate) return _failNext; }
        set { lock (_gate) _failNext = value; }
    }

    /// <summary>Every distinct event received, in arrival order.</summary>
    public IReadOnlyList<ReceivedEvent> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    /// <summary>Raised (on a server thread) after each recorded batch.</summary>
    public event Action<AnalyticsReceiver>? BatchRecorded;

    /// <summary>
    /// Raised (on a server thread) with the error when the record file cannot be appended to (a full or read-only
    /// disk); the batch is still received and answered, and kept in <see cref="Events"/>.
    /// </summary>
    public event Action<string>? RecordFailed;

    /// <summary>Starts a receiver on 127.0.0.1 (port 0 picks a free one), optionally appending events to <paramref name="recordFile"/>.</summary>
    public static async Task<AnalyticsReceiver> StartAsync(int port = 0, string? recordFile = null, CancellationToken cancellationToken = default)
    {
        var receiver = new AnalyticsReceiver(recordFile);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxBodyBytes);
        builder.Logging.ClearProviders();
        InProcessLifetime.Use(builder.Services);
        var app = builder.Build();
        app.MapPost("/events", receiver.HandleAsync);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        receiver._app = app;
        receiver.Port = new Uri(app.Urls.First()).Port;
        return receiver;
    }

    /// <summary>Stops listening; the recorded events stay readable.</summary>
    public async Task StopAsync()
    {
        if (_app == null) return;
        var app = _app;
        _app = null;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(cts.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync() => new(StopAsync());

    private async Task HandleAsync(HttpContext context)
    {
        lock (_gate)
        {
            if (_failNext > 0)
            {
                _failNext--;
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
        }
        JsonDocument doc;
        try
        {
            doc = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using (doc)
        {
            if (!TryRead(doc.RootElement, out var batch))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            int accepted = Record(batch);
            await context.Response.WriteAsJsonAsync(new Dictionary<string, int> { ["accepted"] = accepted }).ConfigureAwait(false);
        }
        BatchRecorded?.Invoke(this);
    }

    private static bool TryRead(JsonElement root, out List<ReceivedEvent> batch)
    {
        batch = new List<ReceivedEvent>();
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("app_id", out var appId) || appId.ValueKind != JsonValueKind.String
            || !root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            return false;
        foreach (var e in events.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) return false;
            string? Text(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            string? id = Text("id"), name = Text("event");
            if (id == null || name == null) return false;
            var properties = e.TryGetProperty("properties", out var p) && p.ValueKind == JsonValueKind.Object ? p.Clone() : default;
            batch.Add(new ReceivedEvent(appId.GetString()!, id, name, Text("distinct_id") ?? "", Text("time") ?? "", properties, e.Clone()));
        }
        return true;
    }

    private int Record(List<ReceivedEvent> batch)
    {
        string? recordError = null;
        var fresh = new List<ReceivedEvent>();
        lock (_gate)
        {
            _batches++;
            foreach (var e in batch)
                if (_ids.Add(e.Id))
                {
                    _events.Add(e);
                    fresh.Add(e);
                }
            if (_recordFile != null && fresh.Count > 0)
            {
                var text = new StringBuilder();
                foreach (var e in fresh) text.Append(e.Raw.GetRawText().ReplaceLineEndings("")).Append('\n');
                try
                {
                    File.AppendAllText(_recordFile, text.ToString(), new UTF8Encoding(false));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    recordError = $"Cannot append to \"{_recordFile}\": {e.Message}";
                }
            }
        }
        if (recordError != null) RecordFailed?.Invoke(recordError);
        return fresh.Count;
    }
}
