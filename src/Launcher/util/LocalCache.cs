/*
 * Keeps booleans as the integers 1 and 0, and follows each set with a save.
 */
using Engine;

namespace TamselGame;

/// <summary>Typed stored settings that write through to storage at once.</summary>
public static class LocalCache
{
    public static void SetBool(string key, bool isOn)
    {
        StoredSettings.SetInt(key, isOn ? 1 : 0);
        StoredSettings.Save();
    }

    /// <summary>
    /// The default takes the same 1 or 0 form; a stored 1 reads as true, 0 or -1 as false.
    /// </summary>
    public static bool GetBool(string key, bool defaultValue) =>
        StoredSettings.GetInt(key, defaultValue ? 1 : 0) > 0;

    public static void SetFloat(string key, float value)
    {
        StoredSettings.SetFloat(key, value);
        StoredSettings.Save();
    }

    public static float GetFloat(string key, float defaultValue) => StoredSettings.GetFloat(key, defaultValue);
}
