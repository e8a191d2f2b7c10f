using System.Runtime.InteropServices;
using AssetBuild;
using TamselGame;

namespace SampleGame;

/// <summary>
/// The sample game as a resource package. <see cref="Stage"/> lays out the package's content
/// folder: the game's content, the built module as "Game.HotUpdate.dll.bytes" and the metadata
/// images of the ahead-of-time assemblies the loader asks for.
/// </summary>
public static class SamplePackage
{
    public const string ModuleFileName = "Game.HotUpdate.dll.bytes";
    public const string PackageName = "GameLogic";

    /// <summary>Where the game's content and built module sit next to the running program.</summary>
    public static string SourceDir => Path.Combine(AppContext.BaseDirectory, "SampleGame");

    /// <summary>
    /// Builds the sample package for the content server: stages the content, then signs and
    /// writes the package into <paramref name="outputRoot"/>/&lt;platform&gt;/GameLogic/HostPlay.
    /// Unchanged content gives the same bundles (and version), so running it at every start is cheap.
    /// </summary>
    /// <param name="keyFile">The signing key (PEM); made, readable by its owner only, when it does not exist.</param>
    /// <param name="builtinDir">The app's built-in resources folder, to ship the bundles with the app as well; usually null.</param>
    public static AssetBuildResult Build(string outputRoot, string keyFile, string platform = "PC", string? builtinDir = null, Action<string>? progress = null)
    {
        var staging = Path.Combine(Path.GetTempPath(), "tamsel-sample-" + Guid.NewGuid().ToString("N"));
        try
        {
            Stage(staging);
            return PackageBuilder.Build(new AssetBuildOptions
            {
                ContentDir = staging,
                OutputDir = outputRoot,
                KeyFile = keyFile,
                CreateKey = true,
                Platform = platform,
                PackageName = PackageName,
                BuiltinDir = builtinDir,
                Progress = progress,
            });
        }
        finally
        {
            try { Directory.Delete(staging, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Fills <paramref name="stagingDir"/> with the package's content and returns it.</summary>
    /// <exception cref="FileNotFoundException">The game's content, its module or a metadata image is missing.</exception>
    public static string Stage(string stagingDir, string? sourceDir = null)
    {
        sourceDir ??= SourceDir;
        var content = Path.Combine(sourceDir, "Content");
        var module = Path.Combine(sourceDir, ModuleFileName);
        if (!Directory.Exists(content)) throw new FileNotFoundException($"The sample game's content folder is missing: {content}");
        if (!File.Exists(module)) throw new FileNotFoundException($"The sample game's module is missing (build game/Game.HotUpdate): {module}");

        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
            Copy(file, Path.Combine(stagingDir, Path.GetRelativePath(content, file)));
        Copy(module, Path.Combine(stagingDir, LauncherConfig.DllDirHotfix, ModuleFileName));
        foreach (var name in HotUpdateCodeLoader.AOTMetaAssemblyNames)
            Copy(FindCarried(name), Path.Combine(stagingDir, LauncherConfig.DllDirAOT, name + ".bytes"));
        return stagingDir;
    }

    /// <summary>
    /// The file of an assembly the app carries: the launcher's own next to the program, the core
    /// libraries in the shared framework the program runs on, so the images match what runs.
    /// </summary>
    public static string FindCarried(string fileName)
    {
        foreach (var dir in new[] { AppContext.BaseDirectory, RuntimeEnvironment.GetRuntimeDirectory() })
        {
            var path = Path.Combine(dir, fileName);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"{fileName} is neither next to the program nor in the shared framework.");
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }
}
