using System;

namespace Game.JxSDK;

/// <summary>The ads SDK's configuration: the app's SDK id and ads token, debug mode and A/B testing.</summary>
[Serializable]
public sealed class JxAdsConfig
{
    /// <summary>Short numeric SDK id of the app, passed as the fourth argument of the SDK's initialisation.</summary>
    public string? JxUrl;

    /// <summary>Ads app token (12 lower-case letters and digits), passed as the fifth argument.</summary>
    public string? JxAppId;

    /// <summary>Switches the SDK's debug mode on before initialisation.</summary>
    public bool EnableDebug;

    /// <summary>Whether the SDK runs its A/B tests.</summary>
    public bool EnableABTest = true;
}
