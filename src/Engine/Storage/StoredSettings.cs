/*
 * Keeps typed settings in a dictionary that is filled once from a JSON file on construction and
 * written back as a whole on request. Getters and setters touch memory only, under one lock, and a
 * dirty flag records whether memory holds changes the file lacks. Saving turns the dictionary into
 * text under the lock, then writes it through AtomicFile outside the lock. The static class at the
 * end forwards to the store of the current engine.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The application's persistent key-value store (int, float, string), kept in settings.json
/// of the data folder. Changes stay in memory until <see cref="Save"/>; saving is atomic.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>
    /// Load accepts this exact number only: after a change here, files written earlier are moved
    /// aside and the store starts empty.
    /// </summary>
    private const int FormatVersion = 1;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;

    public SettingsStore(string path)
    {
        FilePath = path;
        AtomicFile.RemoveStaleTemporaries(path);
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        // The stored type must match exactly, with no conversion: after SetInt("volume", 1),
        // GetFloat("volume", 0.5f) returns 0.5.
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards and GetString does not fall
    /// back to its default.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        // Removing an absent key changes nothing, and |= keeps a flag set by an earlier change.
        lock (_gate) _dirty |= _values.Remove(key);
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { _values[key] = value; _dirty = true; }
    }

    /// <summary>Writes the store to disk now (temporary file, flush, rename).</summary>
    public void Save()
    {
        string json;
        lock (_gate)
        {
            var values = new JsonObject();
            // Sorted by key, so equal contents give the same file text whatever order the keys
            // were set in.
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                // The type tag is needed because a JSON number does not tell int from float: 2f
                // may be written as 2 and must come back as a float. The last case casts to
                // string, so a new value type needs its own case here and in Load.
                values[key] = value switch
                {
                    int i => new JsonObject { ["type"] = "int", ["value"] = i },
                    float f => new JsonObject { ["type"] = "float", ["value"] = f },
                    _ => new JsonObject { ["type"] = "string", ["value"] = (string)value },
                };
            }
            json = new JsonObject { ["version"] = FormatVersion, ["values"] = values }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Cleared before the write, under the lock that took the snapshot: a Set during the
            // write raises the flag again and is not lost to the next SaveIfChanged.
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, json);
        }
        catch
        {
            // Not on disk (a full disk, say): the next save, the one at quit at the latest, must still write it.
            lock (_gate) _dirty = true;
            throw;
        }
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfChanged()
    {
        bool dirty;
        // The lock covers only the flag, so other threads can still use the store while Save
        // writes to disk.
        lock (_gate) dirty = _dirty;
        if (dirty) Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            // An I/O error while reading is not caught below: it leaves the constructor and the
            // file stays where it is.
            var root = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject ?? throw new FormatException("not a JSON object");
            if (root["version"]?.GetValue<int>() != FormatVersion) throw new FormatException("unknown settings version");
            var values = root["values"] as JsonObject ?? throw new FormatException("no values");
            // Entries are gathered here first, so a bad one halfway through leaves no partial set
            // in _values.
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, node) in values)
            {
                var type = node?["type"]?.GetValue<string>();
                var value = node?["value"] ?? throw new FormatException($"'{key}' has no value");
                read[key] = type switch
                {
                    "int" => value.GetValue<int>(),
                    "float" => value.GetValue<float>(),
                    "string" => value.GetValue<string>(),
                    _ => throw new FormatException($"'{key}' has unknown type '{type}'"),
                };
            }
            foreach (var kv in read) _values[kv.Key] = kv.Value;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // Keep the unreadable file for inspection instead of silently starting empty over it.
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); } catch (IOException) { }
            Log.Warning($"Stored settings {FilePath} could not be read ({ex.Message}); moved aside to {aside}");
            _values.Clear();
        }
    }
}

/// <summary>Static entry to the running engine's stored settings.</summary>
public static class StoredSettings
{
    /// <summary>
    /// Looked up at each call, so a call reaches the settings of the engine current at that moment.
    /// </summary>
    private static SettingsStore Store => EngineContext.Current.Settings;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}
