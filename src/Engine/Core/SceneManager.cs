namespace Engine;

public enum SceneLoadMode
{
    /// <summary>Every loaded scene is replaced; objects kept across loads stay.</summary>
    Single,
    /// <summary>The scene is added beside the loaded ones.</summary>
    Additive,
}

/// <summary>Tracks a requested scene load; done once the scene is built and active.</summary>
public sealed class SceneLoadOperation : IOperation
{
    internal SceneLoadOperation(string name) => Name = name;
    public string Name { get; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }
}

/// <summary>The loaded scenes, the scene of kept objects, and pending loads.</summary>
public sealed class SceneSet
{
    private readonly EngineContext _context;
    private readonly List<Scene> _loaded = new();
    private readonly List<(SceneLoadOperation Op, Func<SceneData?> Data, SceneLoadMode Mode)> _pending = new();

    internal SceneSet(EngineContext context)
    {
        _context = context;
        KeptScene = new Scene("KeptAcrossLoads", "", isKept: true);
    }

    /// <summary>The scene that holds objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public Scene? Active => _loaded.Count > 0 ? _loaded[^1] : null;

    /// <summary>Requests a load by name; it takes effect at the start of the next frame.</summary>
    public SceneLoadOperation Load(string name, SceneLoadMode mode)
    {
        var op = new SceneLoadOperation(name);
        _pending.Add((op, () => Lookup(name), mode));
        return op;
    }

    /// <summary>Requests a load of scene data already read (from a package, say).</summary>
    public SceneLoadOperation Load(SceneData data, string path, SceneLoadMode mode)
    {
        var op = new SceneLoadOperation(path);
        _pending.Add((op, () => data, mode));
        return op;
    }

    private static SceneData? Lookup(string name) => BuiltinResources.LoadScene(name);

    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (op, getData, mode) in batch)
        {
            SceneData? data;
            try { data = getData(); }
            catch (Exception ex) when (ex is FormatException or IOException)
            {
                data = null;
                op.Error = ex.Message;
            }
            if (data is null)
            {
                op.Error ??= $"Scene '{op.Name}' was not found";
                Log.Error(op.Error);
                op.IsDone = true;
                continue;
            }
            if (mode == SceneLoadMode.Single)
            {
                foreach (var scene in _loaded.ToArray()) Unload(scene);
            }
            var name = string.IsNullOrEmpty(data.Name) ? Path.GetFileNameWithoutExtension(op.Name) : data.Name;
            var loaded = new Scene(name, op.Name);
            _loaded.Add(loaded);
            SceneBuilder.Build(data.Objects, loaded, op.Name);
            op.Scene = loaded;
            Log.Info($"Scene loaded: {loaded.Name}");
            op.IsDone = true;
        }
    }

    /// <summary>Creates an empty scene and makes it active (tests and tools start from one).</summary>
    public Scene CreateEmpty(string name)
    {
        var scene = new Scene(name, "");
        _loaded.Add(scene);
        return scene;
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.GetRootObjects()) root.DestroyNow();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
    }

    internal SceneObject? FindActive(string name)
    {
        foreach (var scene in _loaded.Append(KeptScene))
        foreach (var root in scene.RootObjects)
        foreach (var obj in root.SelfAndDescendants())
            if (obj.Name == name && obj.ActiveInHierarchy && !obj.IsDestroyed) return obj;
        return null;
    }

    /// <summary>Every active object with that name, in the order <see cref="FindActive"/> looks.</summary>
    internal IEnumerable<SceneObject> FindAllActive(string name)
    {
        foreach (var scene in _loaded.Append(KeptScene).ToArray())
        foreach (var root in scene.GetRootObjects())
        foreach (var obj in root.SelfAndDescendants())
            if (obj.Name == name && obj.ActiveInHierarchy && !obj.IsDestroyed) yield return obj;
    }
}

/// <summary>Static entry to the scenes of the running engine.</summary>
public static class SceneManager
{
    public static SceneLoadOperation LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        EngineContext.Current.Scenes.Load(name, mode);

    public static SceneLoadOperation LoadScene(SceneData data, string path, SceneLoadMode mode = SceneLoadMode.Single) =>
        EngineContext.Current.Scenes.Load(data, path, mode);

    /// <summary>The most recently loaded scene; new objects go there.</summary>
    public static Scene? ActiveScene => EngineContext.Current.Scenes.Active;

    public static IReadOnlyList<Scene> LoadedScenes => EngineContext.Current.Scenes.Loaded;

    internal static Scene ActiveSceneOrKept => EngineContext.Current.Scenes.Active ?? EngineContext.Current.Scenes.CreateEmpty("Untitled");
}
