using System;
using System.IO;
using System.Security.Cryptography;
using Platform.Engine;
using Platform.Engine.App;

namespace Pelko;

/// <summary>Byte formatting, MD5 texts, directory creation and the file-URL prefix of the launcher.</summary>
public static class Utility
{
    private static readonly double[] byteUnits = { 1073741824.0, 1048576.0, 1024.0, 1.0 };
    private static readonly string[] byteUnitsNames = { "GB", "MB", "KB", "B" };

    /// <summary>"0 B", or the value in the largest unit not above it, as "{0:##.##} {1}".</summary>
    public static string FormatBytes(ulong bytes)
    {
        if (bytes == 0) return "0 B";
        for (int i = 0; i < byteUnits.Length; i++)
        {
            if (byteUnits[i] <= bytes)
                return string.Format("{0:##.##} {1}", bytes / byteUnits[i], byteUnitsNames[i]);
        }
        return "0 B";
    }

    /// <summary>Each byte as two lower-case hexadecimal digits.</summary>
    public static string ToHash(byte[] data) => Convert.ToHexStringLower(data);

    /// <summary>The MD5 of <paramref name="bytes"/> as lower-case hexadecimal.</summary>
    public static string ComputeHash(byte[] bytes) => ToHash(MD5.HashData(bytes));

    /// <summary>The MD5 of the file's content as lower-case hexadecimal, or the empty text when there is no such file.</summary>
    public static string ComputeHash(string filename)
    {
        if (!File.Exists(filename)) return "";
        using FileStream stream = File.OpenRead(filename);
        return ToHash(MD5.HashData(stream));
    }

    /// <summary>Creates the directory part of <paramref name="path"/> (and its parents) when it is missing.</summary>
    public static void CreateDirectoryIfNecessary(string path)
    {
        string? directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory)) Directory.CreateDirectory(directory);
    }

    /// <summary>
    /// The prefix that turns a package path into a URL the web-request facility reads: "file:///" on Windows,
    /// "file://" on other desktops (their paths start with "/"), none on Android.
    /// </summary>
    public static string GetProtocol()
    {
        if (EngineHost.Current.App.Platform == HostPlatform.Android) return "";
        return OperatingSystem.IsWindows() ? "file:///" : "file://";
    }
}
