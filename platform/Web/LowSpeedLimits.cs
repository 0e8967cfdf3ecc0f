using System.Globalization;
using Platform.Engine;

namespace Platform.Web;

/// <summary>
/// The low-speed rule of network transfers: one that moves fewer than <see cref="LowSpeedBytes"/> bytes (sent and
/// received) in any window of <see cref="LowSpeedTime"/>, counted from its start, has stalled and fails as a
/// connection error, whatever total time-out it was given. It measures the connection, the upload of a request's
/// body while it is sent and the answer's body once its headers came. For a request without a body (a GET, a HEAD)
/// the wait for the headers counts as a window without bytes, so a server that accepts one and never answers is let
/// go too. A request with a body (every POST and PUT, an empty body included) has handed the server its work once
/// the body is sent; the wait for the headers from then on is not counted (the server may be carrying the request
/// out), and only the request's own time-out bounds it. A host's rule is set with <see cref="Use"/>; a host without
/// its own, and code running without a host, get <see cref="Default"/>.
/// </summary>
public sealed record LowSpeedLimits
{
    private readonly long _lowSpeedBytes = 1024;
    private readonly TimeSpan _lowSpeedTime = TimeSpan.FromSeconds(15);

    /// <summary>The rule of a host that was given none: 1024 bytes in 15 s.</summary>
    public static LowSpeedLimits Default { get; } = new();

    /// <summary>The fewest bytes a transfer must move in every window of <see cref="LowSpeedTime"/>. 1024 by default.</summary>
    public long LowSpeedBytes
    {
        get => _lowSpeedBytes;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value, nameof(LowSpeedBytes));
            _lowSpeedBytes = value;
        }
    }

    /// <summary>The length of the window. 15 s by default.</summary>
    public TimeSpan LowSpeedTime
    {
        get => _lowSpeedTime;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero, nameof(LowSpeedTime));
            _lowSpeedTime = value;
        }
    }

    /// <summary>The rule of the current host, or <see cref="Default"/> when there is none.</summary>
    public static LowSpeedLimits Current => PerHostSetting<LowSpeedLimits>.Current(Default);

    /// <summary>The rule of <paramref name="host"/>.</summary>
    public static LowSpeedLimits For(EngineHost host) => PerHostSetting<LowSpeedLimits>.For(host, Default);

    /// <summary>Gives <paramref name="host"/> its rule; transfers started from then on use it.</summary>
    public static void Use(EngineHost host, LowSpeedLimits limits) => PerHostSetting<LowSpeedLimits>.Use(host, limits);

    /// <summary>A new window of this rule for a transfer that starts at <paramref name="start"/> (seconds on its clock).</summary>
    public LowSpeedWindow StartWindow(double start) => new(_lowSpeedBytes, _lowSpeedTime.TotalSeconds, start);

    /// <summary>The failure text of a transfer of <paramref name="url"/> that broke the rule.</summary>
    public string StalledError(string url) => string.Format(CultureInfo.InvariantCulture,
        "Stalled: fewer than {0} bytes moved in {1:0.###} s from \"{2}\" (the low-speed limit)", _lowSpeedBytes, _lowSpeedTime.TotalSeconds, url);
}
