namespace Engine;

/// <summary>A loaded scene: a name and its root objects in listed order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, string path, bool isKept = false)
    {
        Name = name;
        Path = path;
        IsKeptScene = isKept;
    }

    public string Name { get; }

    /// <summary>Where the scene came from: a built-in scene path or a package location.</summary>
    public string Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal bool IsKeptScene { get; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>The root objects in the order the engine lists them.</summary>
    public SceneObject[] GetRootObjects() => _roots.ToArray();

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public override string ToString() => $"Scene({Name})";
}
