using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// Where a package lives on the content server and where the game's code sits inside it. The
/// asset build writes these paths, the launcher reads them, the content server lists them: one
/// home, so a studio's package and the launcher that opens it cannot disagree.
/// </summary>
public static class PackageLayout
{
    /// <summary>The platform folders of the server root, one per player platform.</summary>
    public static IReadOnlyList<string> Platforms { get; } = ["PC", "Android", "IOS", "WebGL"];

    /// <summary>The folder under &lt;platform&gt;/&lt;package&gt;/ that holds a package's version file, manifests and bundles.</summary>
    public const string HostPlayFolder = "HostPlay";

    /// <summary>The platform folder a player on <paramref name="platform"/> downloads from (desktop builds share "PC").</summary>
    public static string PlatformFolder(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IOS => "IOS",
        RuntimePlatform.WebGL => "WebGL",
        _ => "PC",
    };

    /// <summary>The package folder relative to the server root, with '/' between parts: "PC/GameLogic/HostPlay".</summary>
    public static string VersionFolder(string platform, string packageName) =>
        $"{PackageFileNames.Checked(platform, "platform")}/{PackageFileNames.Checked(packageName, "package name")}/{HostPlayFolder}";

    /// <summary>The package folder below a server root on disk.</summary>
    public static string VersionDirectory(string serverRoot, string platform, string packageName) =>
        Path.Combine(Path.GetFullPath(serverRoot), PackageFileNames.Checked(platform, "platform"), PackageFileNames.Checked(packageName, "package name"), HostPlayFolder);

    /// <summary>
    /// The package folder's address below a CDN root: root, "/", folder, joined as they are. A root
    /// that ends in "/" gives "//" after it, which a plain web server reads as "/" but an object
    /// store as another key; that is why a configuration's root is written without one.
    /// </summary>
    public static string VersionUrl(string cdnRoot, string platform, string packageName) =>
        cdnRoot + "/" + VersionFolder(platform, packageName);

    /// <summary>Locations under this prefix (code, metadata images) go into protected bundles with the leading offset.</summary>
    public const string CodeFolder = "Assets/ResIn/Dll/";

    /// <summary>The folder of the metadata images of the ahead-of-time assemblies.</summary>
    public const string AotMetadataFolder = CodeFolder + "AOT/";

    /// <summary>The folder of the game's code module.</summary>
    public const string GameModuleFolder = CodeFolder + "Update/";

    /// <summary>The code module's file name: the built game assembly, as bytes so no engine treats it as its own code.</summary>
    public const string GameModuleFileName = "Game.HotUpdate.dll.bytes";

    /// <summary>The asset location of the game's code module.</summary>
    public const string GameModuleLocation = GameModuleFolder + GameModuleFileName;

    /// <summary>
    /// The assemblies whose metadata images the loader reads before the game module, in loading
    /// order: the runtime's base library, the facade every module compiles against, its core
    /// library, then the launcher and its platform layers the game module calls.
    /// </summary>
    public static IReadOnlyList<string> AotMetadataAssemblies { get; } =
        ["System.Private.CoreLib.dll", "System.Runtime.dll", "System.Core.dll", "Game.Launcher.dll", "ThirdParty.dll"];

    /// <summary>The asset location of one metadata image ("Assets/ResIn/Dll/AOT/System.Core.dll.bytes").</summary>
    public static string AotMetadataLocation(string assemblyFileName) => AotMetadataFolder + assemblyFileName + ".bytes";

    /// <summary>Every code location a package must hold for the launcher to start its game.</summary>
    public static IEnumerable<string> RequiredCodeLocations =>
        AotMetadataAssemblies.Select(AotMetadataLocation).Append(GameModuleLocation);
}
