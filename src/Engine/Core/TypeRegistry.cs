using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>Resolves component type names written in scene files and prefabs.</summary>
public static class TypeRegistry
{
    // Misses are kept too: a scene or prefab naming a missing type would otherwise scan every type
    // of every assembly on each load. Any change of the assemblies forgets them.
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();
    private static readonly List<Assembly> Extra = new();

    private static int _generation;

    static TypeRegistry() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Forget();

    private static void Forget()
    {
        Interlocked.Increment(ref _generation);
        Cache.Clear();
    }

    /// <summary>Adds an assembly whose types scene files may name (a loaded code module, say).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Extra)
        {
            if (!Extra.Contains(assembly)) Extra.Add(assembly);
        }
        Forget();
    }

    /// <summary>Forgets an assembly added with <see cref="Register"/> (an unloaded code module).</summary>
    public static void Unregister(Assembly assembly)
    {
        lock (Extra) Extra.Remove(assembly);
        Forget();
    }

    /// <summary>Finds a component type by full name, or by short name when that is unambiguous.</summary>
    public static Type? Resolve(string name)
    {
        if (Cache.TryGetValue(name, out var hit)) return hit;
        int generation = Volatile.Read(ref _generation);
        Assembly[] assemblies;
        // The app's own assemblies plus registered ones: a module in a context of its own counts
        // only while registered, so an unloaded module's types are no longer found.
        lock (Extra) assemblies = Extra.Concat(AssemblyLoadContext.Default.Assemblies).Distinct().ToArray();
        Type? found = null;
        foreach (var asm in assemblies)
        {
            var t = asm.GetType(name, throwOnError: false);
            if (t is not null && typeof(Component).IsAssignableFrom(t)) { found = t; break; }
        }
        if (found is null)
        {
            var candidates = assemblies
                .Where(a => !a.IsDynamic)
                .SelectMany(SafeTypes)
                .Where(t => typeof(Component).IsAssignableFrom(t) && (t.Name == name || t.FullName?.Replace('+', '.') == name))
                .Distinct()
                .ToArray();
            if (candidates.Length == 1) found = candidates[0];
        }
        // A miss found while assemblies changed may be stale; only a search over the current set is kept.
        if (found is not null || generation == Volatile.Read(ref _generation)) Cache[name] = found;
        return found;
    }

    private static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t is not null)!; }
        catch { return []; }
    }
}
