namespace Platform.Engine.App;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable,
    /// <summary>A mobile data network.</summary>
    ViaCarrierDataNetwork,
    /// <summary>A local network (Wi-Fi or cable).</summary>
    ViaLocalAreaNetwork,
}
