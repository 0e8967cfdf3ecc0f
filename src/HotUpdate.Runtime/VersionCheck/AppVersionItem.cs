namespace Pelko;

/// <summary>One entry of the version table "appversion.json".</summary>
public class AppVersionItem
{
    /// <summary>Distribution channel; only channel 1 is considered.</summary>
    public int channel;
    /// <summary>App versions that may no longer run, tested as a substring.</summary>
    public string? ver;
    /// <summary>The newest released app version; an older app is offered an update.</summary>
    public string? Max_ver;
    /// <summary>Store page of the new app.</summary>
    public string? url;
    /// <summary>Message text; carried in the table, not read by the launcher.</summary>
    public string? msg;
}
