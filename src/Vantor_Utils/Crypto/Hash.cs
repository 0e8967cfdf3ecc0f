using System;

namespace Vantor.Utils;

/// <summary>Digest of bytes as text.</summary>
public class Hash
{
    /// <summary>MD5 of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5Hash32(byte[] inputBytes)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(inputBytes));
    }
}
