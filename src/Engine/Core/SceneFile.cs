/*
 * Turns JSON scene and prefab documents into live scene objects. SceneData.Parse reads the text
 * and checks the whole tree, reporting bad input as FormatException, the type that ProcessPending
 * catches and records on the load operation. SceneBuilder.Build then walks the checked data
 * recursively, creating objects, resolving component types by name and setting their members by
 * reflection. Created hooks wait until the whole tree stands, so a hook can look up objects and
 * components listed after its own.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>A component as written in a scene file or prefab: its type name and field values.</summary>
public sealed class ComponentData
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    /// <summary>
    /// Values stay raw JSON because their target types are known only once the component type is
    /// resolved; ApplyFields converts them.
    /// </summary>
    [JsonPropertyName("fields")] public Dictionary<string, JsonElement>? Fields { get; set; }
}

/// <summary>An object as written in a scene file or prefab.</summary>
public sealed class ObjectData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("active")] public bool Active { get; set; } = true;
    /// <summary>
    /// Null when the file leaves it out; the new object then keeps its default, zero for position
    /// and one for scale.
    /// </summary>
    [JsonPropertyName("position")] public float[]? Position { get; set; }
    [JsonPropertyName("scale")] public float[]? Scale { get; set; }
    [JsonPropertyName("components")] public List<ComponentData>? Components { get; set; }
    [JsonPropertyName("children")] public List<ObjectData>? Children { get; set; }
}

/// <summary>
/// The scene and prefab file format (JSON). A scene lists its root objects; a prefab has one root.
/// <code>{"format":"scene","version":1,"name":"X","objects":[{"name":"A","components":[{"type":"T","fields":{}}]}]}</code>
/// </summary>
public sealed class SceneData
{
    public const int CurrentVersion = 1;

    [JsonPropertyName("format")] public string Format { get; set; } = "scene";
    [JsonPropertyName("version")] public int Version { get; set; } = CurrentVersion;
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("objects")] public List<ObjectData> Objects { get; set; } = new();

    /// <summary>
    /// MaxDepth counts lists as well as objects, so each level of children uses two: a root object
    /// sits at depth 3, its child at 5. Going past the limit raises JsonException.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>Reads a scene or prefab file; a document that does not parse gives a clear <see cref="FormatException"/>.</summary>
    public static SceneData Parse(ReadOnlySpan<byte> utf8, string origin)
    {
        SceneData? data;
        try
        {
            data = JsonSerializer.Deserialize<SceneData>(utf8, Options);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{origin}: not a valid scene file ({ex.Message})", ex);
        }
        // The JSON literal null parses without an exception and gives no object.
        if (data is null) throw new FormatException($"{origin}: empty scene file");
        if (data.Format is not ("scene" or "prefab")) throw new FormatException($"{origin}: unknown format '{data.Format}'");
        if (data.Version != CurrentVersion) throw new FormatException($"{origin}: scene file version {data.Version} is not supported (expected {CurrentVersion})");
        // A missing "objects" key keeps the empty list and passes; only an explicit null gets
        // here.
        if (data.Objects is null) throw new FormatException($"{origin}: \"objects\" must be a list");
        foreach (var obj in data.Objects) Validate(obj, origin, 0);
        return data;
    }

    private static void Validate(ObjectData obj, string origin, int depth)
    {
        if (obj is null) throw new FormatException($"{origin}: null object");
        if (depth > 32) throw new FormatException($"{origin}: objects nested too deep");
        // The pattern does not match null, so an omitted position passes, while [1, 2] is refused.
        if (obj.Position is { Length: not 3 }) throw new FormatException($"{origin}: '{obj.Name}' position needs 3 numbers");
        if (obj.Scale is { Length: not 3 }) throw new FormatException($"{origin}: '{obj.Name}' scale needs 3 numbers");
        foreach (var c in obj.Components ?? [])
            if (c is null || string.IsNullOrWhiteSpace(c.Type)) throw new FormatException($"{origin}: '{obj.Name}' has a component without a type");
        foreach (var child in obj.Children ?? []) Validate(child, origin, depth + 1);
    }
}

/// <summary>Turns scene data into live objects: all objects and components first, then the created hooks in order.</summary>
public static class SceneBuilder
{
    /// <summary>
    /// Returns only the roots, in file order; descendants are reached through Children.
    /// </summary>
    public static List<SceneObject> Build(IEnumerable<ObjectData> objects, Scene scene, string origin)
    {
        var roots = new List<SceneObject>();
        var created = new List<Component>();
        foreach (var data in objects) roots.Add(BuildObject(data, scene, null, origin, created));
        // Parents come before children: A with X and Y and a child B with Z runs X, Y, Z. An
        // earlier hook may destroy a later component, hence the check.
        foreach (var component in created)
            if (!component.IsDestroyed) component.RunCreated();
        return roots;
    }

    private static SceneObject BuildObject(ObjectData data, Scene scene, SceneObject? parent, string origin, List<Component> created)
    {
        // The constructor lists every object as a scene root; SetParent then moves a child out of
        // that list and under its parent.
        var obj = new SceneObject(data.Name, scene);
        if (parent is not null) obj.SetParent(parent);
        obj.SetActive(data.Active);
        if (data.Position is { Length: 3 } p) obj.LocalPosition = new Vector3(p[0], p[1], p[2]);
        if (data.Scale is { Length: 3 } s) obj.LocalScale = new Vector3(s[0], s[1], s[2]);
        foreach (var c in data.Components ?? [])
        {
            var type = TypeRegistry.Resolve(c.Type);
            if (type is null || type.IsAbstract)
            {
                // Same as a missing script in an editor scene: the object loads without it.
                Log.Error($"{origin}: component type '{c.Type}' on '{data.Name}' was not found");
                continue;
            }
            // nonPublic also accepts a parameterless constructor that is not public.
            var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            // Fields are set before attaching, so registration and the created hook see the file's
            // values. Owner is not assigned yet, so a property setter run here cannot rely on it.
            ApplyFields(component, c.Fields, origin);
            obj.AttachComponent(component, runCreated: false);
            created.Add(component);
        }
        foreach (var child in data.Children ?? []) BuildObject(child, scene, obj, origin, created);
        return obj;
    }

    private static void ApplyFields(Component component, Dictionary<string, JsonElement>? fields, string origin)
    {
        if (fields is null) return;
        var type = component.GetType();
        foreach (var (name, value) in fields)
        {
            // Names match case-sensitively. Private members are found only on the component's own
            // class, not on its base classes.
            const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
            try
            {
                // A readonly field does not match and falls through to the property lookup, then
                // to the warning.
                if (type.GetField(name, flags) is { IsInitOnly: false } field)
                    field.SetValue(component, value.Deserialize(field.FieldType));
                else if (type.GetProperty(name, flags) is { CanWrite: true } prop)
                    prop.SetValue(component, value.Deserialize(prop.PropertyType));
                else
                    Log.Warning($"{origin}: {type.Name} has no field '{name}'");
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                // The member keeps the value it had, and the remaining fields are still applied.
                Log.Error($"{origin}: field '{name}' of {type.Name} could not be set: {ex.Message}");
            }
        }
    }
}
