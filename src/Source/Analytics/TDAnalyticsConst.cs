/// <summary>The two analytics projects: app ids and receiver endpoints (settings of "EndpointConfig").</summary>
public static class TDAnalyticsConst
{
    /// <summary>App id of the makers' analytics project.</summary>
    public static string AppId1 => EndpointConfig.I.analyticsAppId1;

    /// <summary>A further app id of the makers' project; nothing reads it.</summary>
    public static string AppId2 => EndpointConfig.I.analyticsAppId2;

    /// <summary>Receiver endpoint of the makers' project.</summary>
    public static string ServerUrl => EndpointConfig.I.analyticsServerUrl;

    /// <summary>App id of the publisher's analytics project.</summary>
    public static string JXAppId2 => EndpointConfig.I.jxAnalyticsAppId;

    /// <summary>Receiver endpoint of the publisher's project.</summary>
    public static string JXURL => EndpointConfig.I.jxAnalyticsUrl;
}
