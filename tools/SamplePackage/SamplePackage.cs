using AssetBuild;
using ThirdParty.Packages;

namespace SampleGame;

/// <summary>
/// The sample game as a resource package. <see cref="Stage"/> lays out the package's content
/// folder: the game's content, the built module and the metadata images of the ahead-of-time
/// assemblies the loader asks for, at the package layout's places.
/// </summary>
public static class SamplePackage
{
    public const string ModuleFileName = PackageLayout.GameModuleFileName;
    public const string PackageName = "GameLogic";

    /// <summary>Where the game's content, its built module and the launcher's assembly sit next to the running program.</summary>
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
        {
            var to = Path.Combine(stagingDir, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        GameCode.Place(stagingDir, module, name => FindCarried(name, sourceDir));
        return stagingDir;
    }

    /// <summary>
    /// The file of an assembly the launcher carries: the launcher's own as built beside the sample
    /// game, ThirdParty next to the program, the core libraries in the shared framework the program
    /// runs on, so the images match what runs.
    /// </summary>
    public static string FindCarried(string fileName, string? sourceDir = null) =>
        GameCode.FindCarried(fileName, sourceDir ?? SourceDir, AppContext.BaseDirectory);
}
