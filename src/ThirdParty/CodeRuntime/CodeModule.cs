using System.Reflection;
using System.Runtime.Loader;

namespace ThirdParty.CodeRuntime;

/// <summary>A loaded code module: its assembly and the load context that holds it.</summary>
public sealed class CodeModule
{
    internal CodeModule(Assembly assembly, AssemblyLoadContext context, byte[] sha256)
    {
        Assembly = assembly;
        Context = context;
        Sha256 = sha256;
    }

    public Assembly Assembly { get; }

    public string Name => Assembly.GetName().Name ?? "";

    public AssemblyLoadContext Context { get; }

    public bool IsCollectible => Context.IsCollectible;

    /// <summary>False once a collectible module was unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    internal byte[] Sha256 { get; }

    /// <summary>
    /// Unloads a collectible module: scene files no longer find its types, and the runtime frees
    /// it once nothing refers to its objects any more (destroy them first).
    /// </summary>
    public void Unload() => CodeRuntime.Unload(this);
}
