using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Resources that ship with the application, loaded by path without extension from the
/// built-in folder: prefabs (.prefab.json), scenes (Scenes/NAME.scene.json), textures (.png),
/// texts (.txt, .bytes, .json) and data assets (.asset.json).
/// </summary>
public static class BuiltinResources
{
    // One cache per engine: a loaded texture carries the device texture of its engine's window,
    // so no other engine may draw it, and a new engine reads the folder afresh.
    private sealed class LoadedResources
    {
        public readonly ConcurrentDictionary<(string, Type), object?> Items = new();
    }

    private static ConcurrentDictionary<(string, Type), object?> Cache => EngineContext.Current.Services.Get<LoadedResources>().Items;

    public static string Root => EngineContext.Current.Options.ResourcesDir;

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public static object? Load(string path, Type type)
    {
        if (!IsSafe(path)) return null;
        var key = (Path.Combine(Root, path), type);
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var value = LoadUncached(path, type);
        if (value is not null) Cache[key] = value;
        return value;
    }

    /// <summary>Forgets the running engine's loaded resources (after the resource folder changed, in tests).</summary>
    public static void ClearCache() => Cache.Clear();

    public static SceneData? LoadScene(string name)
    {
        var file = Find(Path.Combine("Scenes", name), ".scene.json");
        return file is null ? null : SceneData.Parse(File.ReadAllBytes(file), file);
    }

    private static object? LoadUncached(string path, Type type)
    {
        if (type == typeof(Prefab))
        {
            var file = Find(path, ".prefab.json");
            if (file is null) return null;
            var data = SceneData.Parse(File.ReadAllBytes(file), file);
            if (data.Objects.Count != 1) throw new FormatException($"{file}: a prefab needs exactly one root object");
            return new Prefab(path, data.Objects[0]);
        }
        if (type == typeof(TextureAsset))
        {
            var file = Find(path, ".png", ".jpg");
            return file is null ? null : new TextureAsset(path, File.ReadAllBytes(file));
        }
        if (type == typeof(TextAsset))
        {
            var file = Find(path, ".txt", ".bytes", ".json", "");
            return file is null ? null : new TextAsset(path, File.ReadAllBytes(file));
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            var file = Find(path, ".asset.json");
            if (file is null) return null;
            try
            {
                return JsonSerializer.Deserialize(File.ReadAllBytes(file), type, new JsonSerializerOptions { IncludeFields = true });
            }
            catch (JsonException ex)
            {
                Log.Error($"{file}: not a valid {type.Name} ({ex.Message})");
                return null;
            }
        }
        throw new NotSupportedException($"Built-in resources of type {type.Name} are not supported.");
    }

    /// <summary>The full path of a resource file, or null.</summary>
    public static string? Find(string path, params string[] extensions)
    {
        if (!IsSafe(path)) return null;
        foreach (var ext in extensions)
        {
            var file = Path.Combine(Root, path + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    // Resource paths are relative names inside the built-in folder, never a way out of it.
    private static bool IsSafe(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");
}
