using System.Runtime.InteropServices;
using ThirdParty.Packages;

namespace AssetBuild;

/// <summary>
/// The game's code inside a content folder: the module and the metadata images at the places
/// the launcher reads them from. A package without them is signed and served happily, and every
/// player then stops at "游戏加载失败，请重试。", so the build checks for them before it signs.
/// </summary>
public static class GameCode
{
    /// <summary>The code locations the content folder lacks (in the layout's order); empty when the game can start.</summary>
    public static IReadOnlyList<string> Missing(string contentDir) =>
        PackageLayout.RequiredCodeLocations.Where(l => !File.Exists(Path.Combine(contentDir, l))).ToArray();

    /// <summary>
    /// Copies a built module and the metadata images into <paramref name="contentDir"/>.
    /// <paramref name="imageFile"/> gives the file of each assembly the launcher carries.
    /// </summary>
    public static void Place(string contentDir, string moduleFile, Func<string, string> imageFile)
    {
        if (!File.Exists(moduleFile)) throw new FileNotFoundException($"The game module {moduleFile} is missing", moduleFile);
        Copy(moduleFile, Path.Combine(contentDir, PackageLayout.GameModuleLocation));
        foreach (var name in PackageLayout.AotMetadataAssemblies)
            Copy(imageFile(name), Path.Combine(contentDir, PackageLayout.AotMetadataLocation(name)));
    }

    /// <summary>
    /// The file of an assembly the launcher carries: the first of <paramref name="folders"/> that
    /// holds it, else the shared framework this program runs on (the runtime's own libraries, so
    /// their images match the runtime the launcher is built for).
    /// </summary>
    public static string FindCarried(string fileName, params string[] folders)
    {
        foreach (var dir in folders.Append(RuntimeEnvironment.GetRuntimeDirectory()))
        {
            var path = Path.Combine(dir, fileName);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"{fileName} is neither in {string.Join(", ", folders)} nor in the shared framework.");
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }
}
