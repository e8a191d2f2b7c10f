using System.Collections;
using TamselGame.Launcher;

namespace TamselGame;

/// <summary>
/// Loads the game: the metadata of the ahead-of-time assemblies, then the game's code module
/// from the resource package, then the game's first scene, whose components live in that module.
/// </summary>
public class HotUpdateCodeLoader : SingletonMonoBase<HotUpdateCodeLoader>
{
    /// <summary>
    /// Metadata images in loading order. The first three are the .NET runtime's core library
    /// (System.Private.CoreLib), its system library (System.Runtime, the facade every module
    /// is compiled against) and its system core library (System.Core); the build copies these
    /// files from the shared framework the app runs on.
    /// </summary>
    public static List<string> AOTMetaAssemblyNames { get; } = new()
    {
        "System.Private.CoreLib.dll",
        "System.Runtime.dll",
        "System.Core.dll",
        "Game.Launcher.dll",
        "ThirdParty.dll",
    };

    private Type[]? allTypes;

    /// <summary>Every type of the game module; null until it is loaded.</summary>
    public Type[]? GetTypes() => allTypes;
}
