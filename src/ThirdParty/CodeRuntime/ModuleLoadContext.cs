using System.Reflection;
using System.Runtime.Loader;

namespace ThirdParty.CodeRuntime;

/// <summary>
/// The load context of one code module. Every reference binds to the application's own
/// assemblies in the default context, so the module's components derive from the very
/// Engine.Component the app runs, and the module never brings a copy of a library along.
/// </summary>
internal sealed class ModuleLoadContext : AssemblyLoadContext
{
    public ModuleLoadContext(string moduleName, bool collectible) : base("code module " + moduleName, collectible) { }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (var asm in Default.Assemblies)
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, asm.GetName())) return asm;
        try
        {
            return Default.LoadFromAssemblyName(assemblyName);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }
}
