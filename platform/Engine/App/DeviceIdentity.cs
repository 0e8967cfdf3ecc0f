using System.Security.Cryptography;
using System.Text;

namespace Platform.Engine.App;

/// <summary>
/// Derives the device's unique identifier: a salted hash of the machine id and the user, so the raw machine id
/// never leaves the machine; where there is no machine id, a generated id kept in persistent data.
/// </summary>
public static class DeviceIdentity
{
    private const string Salt = "pelko-launcher-device-v1";
    private const string StoredIdFile = "device-id";

    /// <summary>The identifier for this machine and user.</summary>
    public static string Derive(string persistentDataPath, string? machineIdPath = "/etc/machine-id")
    {
        string? machineId = null;
        try
        {
            if (machineIdPath != null && File.Exists(machineIdPath)) machineId = File.ReadAllText(machineIdPath).Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }

        if (!string.IsNullOrEmpty(machineId))
            return Hash($"{Salt}\n{machineId}\n{Environment.UserName}");
        return StoredId(persistentDataPath);
    }

    private static string StoredId(string folder)
    {
        string path = Path.Combine(folder, StoredIdFile);
        try
        {
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
                if (kept.Length == 32 && kept.All(Uri.IsHexDigit)) return kept;
            }
            Directory.CreateDirectory(folder);
            string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            string temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No writable data folder: fall back to an id that is at least stable for this machine and user.
            return Hash($"{Salt}\n{Environment.MachineName}\n{Environment.UserName}");
        }
    }

    private static string Hash(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32];
}
