using System.Reflection;
using System.Security.Cryptography;
using Engine;

namespace ThirdParty.CodeRuntime;

/// <summary>
/// The hot-update code runtime. It takes the metadata of the assemblies the app was built
/// with, and loads downloaded code modules against them. Main thread only.
/// </summary>
public static class CodeRuntime
{
    private static readonly Dictionary<string, (AotMetadata Info, HashSet<string> Types)> Metadata = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<CodeModule> LoadedModules = new();
    private static readonly object Gate = new();

    /// <summary>Registered metadata, in the order it was registered.</summary>
    public static IReadOnlyList<AotMetadata> RegisteredMetadata
    {
        get { lock (Gate) return Metadata.Values.Select(m => m.Info).ToArray(); }
    }

    /// <summary>Modules loaded and not unloaded.</summary>
    public static IReadOnlyList<CodeModule> Modules
    {
        get { lock (Gate) return LoadedModules.ToArray(); }
    }

    /// <summary>
    /// Registers the metadata image of an assembly the application carries. The image must be a
    /// readable assembly whose name matches a carried assembly, with the same public key token
    /// where the carried one has one. With <see cref="MetadataMatch.Superset"/> it may be another
    /// build holding more than the carried one; its type list is what modules are checked against.
    /// </summary>
    public static MetadataLoadResult AddAotMetadata(byte[] image, MetadataMatch match = MetadataMatch.Superset)
    {
        AssemblyImage read;
        CarriedAssembly? carried = null;
        try
        {
            read = AssemblyImage.Read(image, checkBodies: false, name => (carried = CarriedAssemblies.Find(name))?.Mvid);
        }
        catch (BadImageFormatException)
        {
            return MetadataLoadResult.InvalidImage;
        }
        carried ??= CarriedAssemblies.Find(read.Name);
        if (carried is null) return MetadataLoadResult.NotCarried;
        if (carried.PublicKeyToken.Length > 0 && !carried.PublicKeyToken.AsSpan().SequenceEqual(read.Identity.GetPublicKeyToken() ?? []))
            return MetadataLoadResult.IdentityMismatch;
        if (match == MetadataMatch.Exact && carried.Mvid != read.Mvid) return MetadataLoadResult.NotIdentical;
        var info = new AotMetadata(read.Name, read.Identity.Version, Convert.ToHexString(read.Identity.GetPublicKeyToken() ?? []).ToLowerInvariant(),
            read.Mvid, match, read.TypeCount, read.MethodCount);
        lock (Gate)
        {
            if (Metadata.ContainsKey(read.Name)) return MetadataLoadResult.AlreadyLoaded;
            Metadata.Add(read.Name, (info, read.OfferedTypes));
        }
        return MetadataLoadResult.Ok;
    }

    /// <summary>
    /// Loads a code module from its image into a load context of its own whose references bind to
    /// the application's assemblies, and registers it with the engine's type registry so scene
    /// files can name its components. The same image loaded again returns the module already loaded.
    /// </summary>
    /// <exception cref="CodeModuleException">The image was refused or failed to load; nothing of it stays loaded.</exception>
    public static CodeModule LoadModule(byte[] image, byte[]? symbols = null, bool collectible = false)
    {
        AssemblyImage read;
        try
        {
            read = AssemblyImage.Read(image, checkBodies: true);
        }
        catch (BadImageFormatException ex)
        {
            throw new CodeModuleException($"The code module image is invalid: {ex.Message}", ex);
        }
        var name = read.Name;
        var hash = SHA256.HashData(image);
        lock (Gate)
        {
            var same = LoadedModules.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
            if (same is not null)
            {
                if (same.Sha256.AsSpan().SequenceEqual(hash)) return same;
                throw new CodeModuleException($"Code module {name}: another build of it is already loaded; unload that one first (only collectible modules unload).");
            }
        }
        CheckAgainstApplication(read);

        var context = new ModuleLoadContext(name, collectible);
        Assembly assembly;
        try
        {
            using var code = new MemoryStream(image, writable: false);
            using var pdb = symbols is null ? null : new MemoryStream(symbols, writable: false);
            assembly = context.LoadFromStream(code, pdb);
            // Binds every type now, so a module that does not fit the app fails here and not mid-game.
            assembly.GetTypes();
        }
        catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or FileNotFoundException or ReflectionTypeLoadException or TypeLoadException)
        {
            if (collectible) context.Unload();
            throw new CodeModuleException($"Code module {name} could not be loaded: {Describe(ex)}", ex);
        }
        var module = new CodeModule(assembly, context, hash);
        lock (Gate) LoadedModules.Add(module);
        TypeRegistry.Register(assembly);
        return module;
    }

    internal static void Unload(CodeModule module)
    {
        if (!module.IsCollectible) throw new InvalidOperationException($"Code module {module.Name} was not loaded as collectible.");
        lock (Gate)
        {
            if (!module.IsLoaded) return;
            module.IsLoaded = false;
            LoadedModules.Remove(module);
        }
        TypeRegistry.Unregister(module.Assembly);
        module.Context.Unload();
    }

    /// <summary>Forgets registered metadata and unloads collectible modules (tests; the launcher never calls it).</summary>
    public static void ResetForTests()
    {
        foreach (var m in Modules.Where(m => m.IsCollectible)) m.Unload();
        lock (Gate) Metadata.Clear();
    }

    private static void CheckAgainstApplication(AssemblyImage module)
    {
        if (CarriedAssemblies.Find(module.Name) is not null)
            throw new CodeModuleException($"Code module {module.Name}: the application has an assembly of that name; a module cannot replace it.");
        foreach (var reference in module.References)
        {
            var carried = CarriedAssemblies.Find(reference.Name)
                ?? throw new CodeModuleException($"Code module {module.Name} references {reference.FullName}, which the application does not carry.");
            if (reference.Version is { } wanted && carried.Identity.Version is { } have && wanted > have)
                throw new CodeModuleException($"Code module {module.Name} was built against {reference.Name} {wanted}; the application carries {have}.");
        }
        lock (Gate)
        {
            foreach (var (asm, type) in module.NeededTypes)
                if (Metadata.TryGetValue(asm, out var meta) && !meta.Types.Contains(type))
                    throw new CodeModuleException($"Code module {module.Name} needs {type} from {asm}, which is not in that assembly's metadata.");
        }
    }

    private static string Describe(Exception ex) => ex is ReflectionTypeLoadException rtle
        ? string.Join("; ", rtle.LoaderExceptions.Where(e => e is not null).Select(e => e!.Message).Distinct().Take(5))
        : ex.Message;
}
