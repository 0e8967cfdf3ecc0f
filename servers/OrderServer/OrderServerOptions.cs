namespace Servers.OrderServer;

/// <summary>Settings of a local order server: the one app it serves, its players and its clock.</summary>
public sealed class OrderServerOptions
{
    /// <summary>The app id the signatures are made with.</summary>
    public required string AppId { get; init; }

    /// <summary>The sign key shared with the app; never sent over the wire.</summary>
    public required string SignKey { get; init; }

    /// <summary>The players: user id to access token.</summary>
    public IReadOnlyDictionary<string, string> Accounts { get; init; } = new Dictionary<string, string>();

    /// <summary>How far, in seconds, a request's "time" may lie from the server's clock.</summary>
    public int TimeWindowSeconds { get; init; } = 300;

    /// <summary>The server's clock (the time window, the delay fault).</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>The store verifier; a new <see cref="StandInStore"/> when null.</summary>
    public IStoreVerifier? Store { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }
}
