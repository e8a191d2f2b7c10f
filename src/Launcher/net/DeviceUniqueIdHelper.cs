using Engine;

namespace TamselGame;

/// <summary>The device identifier under which stage reports are told apart; kept in the stored settings.</summary>
public static class DeviceUniqueIdHelper
{
    public const string UniqueIdentifierKey = "UniqueIdentifier";

    /// <summary>The stored identifier; on first use the platform's identifier is stored (saved with the settings later).</summary>
    public static string GetDeviceUniqueId()
    {
        if (string.IsNullOrEmpty(StoredSettings.GetString(UniqueIdentifierKey, "")))
            StoredSettings.SetString(UniqueIdentifierKey, DeviceInfo.UniqueIdentifier);
        return StoredSettings.GetString(UniqueIdentifierKey, "");
    }
}
