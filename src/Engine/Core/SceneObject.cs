namespace Engine;

/// <summary>A named object of a scene with a parent, children and attached components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an empty object at the root of the active scene.</summary>
    public SceneObject(string name) : this(name, SceneManager.ActiveSceneOrKept) { }

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        scene.AddRoot(this);
    }

    public string Name { get; set; }

    public Scene Scene { get; private set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public Vector3 LocalPosition { get; set; } = Vector3.Zero;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Whether this object itself is switched on.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether this object and all its parents are switched on.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Whether the object lives in the scene of objects kept across scene loads.</summary>
    public bool IsKeptAcrossLoads => Scene.IsKeptScene;

    public void SetActive(bool active) => _activeSelf = active;

    /// <summary>Moves the object (a root object, or the root above it) into the kept scene.</summary>
    public void KeepAcrossLoads()
    {
        var root = this;
        while (root.Parent is not null) root = root.Parent;
        var kept = EngineContext.Current.Scenes.KeptScene;
        if (root.Scene == kept) return;
        root.Scene.RemoveRoot(root);
        kept.AddRoot(root);
        root.SetSceneRecursive(kept);
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        if (Parent is null) Scene.RemoveRoot(this);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
    }

    /// <summary>The first direct child with that name, or null.</summary>
    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    /// <summary>Attaches a new component of a type known only at run time.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        return AttachComponent(component);
    }

    public T? GetComponent<T>() where T : class =>
        _components.FirstOrDefault(c => c is T && !c.IsDestroyed) as T;

    public Component? GetComponent(Type type) =>
        _components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsDestroyed);

    public IEnumerable<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>Searches this object and its descendants, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        foreach (var o in child.SelfAndDescendants())
            yield return o;
    }

    /// <summary>The first active object with that name over all loaded scenes and the kept objects.</summary>
    public static SceneObject? Find(string name) => EngineContext.Current.Scenes.FindActive(name);

    /// <summary>Every active object with that name, in the order <see cref="Find"/> looks.</summary>
    public static SceneObject[] FindAll(string name) => EngineContext.Current.Scenes.FindAllActive(name).ToArray();

    internal Component AttachComponent(Component component, bool runCreated = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' was destroyed.");
        component.Owner = this;
        _components.Add(component);
        EngineContext.Current.RegisterComponent(component);
        if (runCreated) component.RunCreated();
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children) child.SetSceneRecursive(scene);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var child in _children.ToArray()) child.DestroyNow();
        foreach (var component in _components.ToArray()) component.DestroyNow();
        if (Parent is null) Scene.RemoveRoot(this);
        else Parent._children.Remove(this);
    }

    public override string ToString() => $"SceneObject({Name})";
}
