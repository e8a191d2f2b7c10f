using Engine;

namespace TamselGame;

/// <summary>Typed stored settings that write through to storage at once.</summary>
public static class LocalCache
{
    public static void SetBool(string key, bool isOn)
    {
        StoredSettings.SetInt(key, isOn ? 1 : 0);
        SaveNow();
    }

    /// <summary>
    /// The default takes the same 1 or 0 form; a stored 1 reads as true, 0 or -1 as false.
    /// </summary>
    public static bool GetBool(string key, bool defaultValue) =>
        StoredSettings.GetInt(key, defaultValue ? 1 : 0) > 0;

    public static void SetFloat(string key, float value)
    {
        StoredSettings.SetFloat(key, value);
        SaveNow();
    }

    public static float GetFloat(string key, float defaultValue) => StoredSettings.GetFloat(key, defaultValue);

    /// <summary>
    /// Saves the stored settings now. A store that cannot be written (a full disk, a file in the
    /// way) is no fault of the caller's: the values stay in memory and go out with the next save.
    /// </summary>
    internal static void SaveNow()
    {
        try
        {
            StoredSettings.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stored settings could not be saved: {ex.Message}; they are kept for the next save");
        }
    }
}
