using System;
using System.Security.Cryptography;
using System.Text;
using Platform.Engine;

/// <summary>Names this device for the debug device list.</summary>
public static class DeviceCodeUtility
{
    /// <summary>
    /// The first 8 bytes of the SHA-256 of the device's unique identifier (UTF-8) as 16 lower-case hexadecimal
    /// digits; the same device always gets the same code.
    /// </summary>
    public static string GetDeviceCode()
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(EngineHost.Current.App.DeviceUniqueIdentifier ?? ""));
        return Convert.ToHexStringLower(digest, 0, 8);
    }
}
