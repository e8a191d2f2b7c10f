using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace ThirdParty.CodeRuntime;

/// <summary>An assembly the application carries: loaded in the default context, or on its trusted list.</summary>
internal sealed class CarriedAssembly
{
    private Guid? _mvid;

    public CarriedAssembly(AssemblyName identity, Assembly? loaded, string? path)
    {
        Identity = identity;
        Loaded = loaded;
        Path = path;
    }

    public AssemblyName Identity { get; }
    public Assembly? Loaded { get; }
    public string? Path { get; }

    public byte[] PublicKeyToken => Identity.GetPublicKeyToken() ?? [];

    /// <summary>The module version id, which tells one build of an assembly from another.</summary>
    public Guid Mvid => _mvid ??= Loaded?.ManifestModule.ModuleVersionId ?? ReadMvid(Path!);

    private static Guid ReadMvid(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        return md.GetGuid(md.GetModuleDefinition().Mvid);
    }
}

/// <summary>Looks up what the application carries, by simple name (case-insensitive, as the binder does).</summary>
internal static class CarriedAssemblies
{
    private static readonly Lazy<Dictionary<string, string>> Trusted = new(ReadTrustedList);

    public static CarriedAssembly? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var asm in AssemblyLoadContext.Default.Assemblies)
        {
            var id = asm.GetName();
            if (string.Equals(id.Name, name, StringComparison.OrdinalIgnoreCase)) return new CarriedAssembly(id, asm, NullIfEmpty(asm.Location));
        }
        if (!Trusted.Value.TryGetValue(name, out var path)) return null;
        try
        {
            return new CarriedAssembly(AssemblyName.GetAssemblyName(path), null, path);
        }
        catch (Exception ex) when (ex is IOException or BadImageFormatException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    // The host hands the runtime the full list of assembly files the app may bind to.
    private static Dictionary<string, string> ReadTrustedList()
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
            foreach (var path in list.Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                map.TryAdd(System.IO.Path.GetFileNameWithoutExtension(path), path);
        return map;
    }
}
