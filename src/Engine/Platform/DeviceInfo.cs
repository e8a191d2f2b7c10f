using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Facts about the device.</summary>
public static class DeviceInfo
{
    private static string? _id;

    /// <summary>
    /// Stable per machine: a hash of the operating system's machine identifier (never the raw
    /// value), or, where there is none, a random identifier generated once and kept in the data folder.
    /// </summary>
    public static string UniqueIdentifier => _id ??= ComputeId(App.DataPath);

    internal static void ResetForTests() => _id = null;

    internal static string ComputeId(string dataDir)
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var raw = File.Exists(file) ? File.ReadAllText(file).Trim() : "";
                if (raw.Length > 0) return Hash(raw);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var kept = Path.Combine(dataDir, "device-id");
        try
        {
            if (File.Exists(kept))
            {
                var stored = File.ReadAllText(kept).Trim();
                if (stored.Length == 40 && stored.All(Uri.IsHexDigit)) return stored;
            }
            var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
            Directory.CreateDirectory(dataDir);
            AtomicFile.WriteAllText(kept, fresh);
            return fresh;
        }
        catch (IOException ex)
        {
            Log.Warning($"Device identifier could not be kept: {ex.Message}");
            return Hash(Environment.MachineName + Environment.UserName);
        }
    }

    private static string Hash(string raw) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("tamsel-launcher:" + raw)))[..40];
}
