using System.Diagnostics;
using System.Text.Json;
using ThirdParty.Packages;

namespace AssetBuild;

/// <summary>
/// Builds a game project (the hot-update module) with the .NET SDK and gives its code as package
/// content: the module at its layout location and the metadata images of the assemblies the
/// launcher carries. The launcher's and ThirdParty's images come from the assemblies the game
/// compiled against, the runtime's from the shared framework this tool runs on.
/// </summary>
public static class GameProject
{
    /// <summary>Location in the package to file on disk, for <see cref="AssetBuildOptions.ExtraFiles"/>.</summary>
    public static IReadOnlyDictionary<string, string> Build(string projectFile, Action<string>? progress = null)
    {
        var project = Path.GetFullPath(projectFile);
        // A game's folder will do when it holds exactly one project, as game/Game.HotUpdate/ does.
        if (Directory.Exists(project) && Directory.GetFiles(project, "*.csproj") is [var only]) project = only;
        if (!File.Exists(project) || !project.EndsWith("proj", StringComparison.OrdinalIgnoreCase))
            throw new BuildRefusedException($"--game needs a project file such as Game.HotUpdate.csproj, or a folder with exactly one: {projectFile} is neither");
        progress?.Invoke($"Building the game project {project}");

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The build's own result: where the module went and what it compiled against.
        foreach (var a in new[] { "msbuild", project, "-restore", "-t:Build", "-p:Configuration=Release", "-nologo", "-v:q",
                     "-getProperty:TargetPath", "-getItem:ReferencePath" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new BuildRefusedException("the .NET SDK (dotnet) could not be started to build the game project");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            // MSBuild writes its errors to standard output; the first one says what to fix.
            var first = (output + "\n" + error.Result).Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains(": error ", StringComparison.Ordinal));
            throw new BuildRefusedException($"the game project {project} does not build: {first ?? "dotnet msbuild exited with " + process.ExitCode}");
        }

        string module;
        Dictionary<string, string> references;
        try
        {
            using var result = JsonDocument.Parse(output[output.IndexOf('{')..]);
            module = result.RootElement.GetProperty("Properties").GetProperty("TargetPath").GetString()!;
            references = result.RootElement.GetProperty("Items").GetProperty("ReferencePath").EnumerateArray()
                .Select(i => i.GetProperty("FullPath").GetString()!)
                .GroupBy(Path.GetFileName, StringComparer.OrdinalIgnoreCase)
                .ToDictionary(g => g.Key!, g => g.First(), StringComparer.OrdinalIgnoreCase);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            throw new BuildRefusedException($"the build of {project} did not say where its module went ({ex.Message})");
        }

        var files = new Dictionary<string, string>(StringComparer.Ordinal) { [PackageLayout.GameModuleLocation] = module };
        foreach (var name in PackageLayout.AotMetadataAssemblies)
        {
            // The runtime's libraries compile against reference assemblies without code; their images come from the runtime itself.
            var file = name.StartsWith("System.", StringComparison.Ordinal) || !references.TryGetValue(name, out var referenced)
                ? GameCode.FindCarried(name)
                : referenced;
            files[PackageLayout.AotMetadataLocation(name)] = file;
        }
        if (!references.ContainsKey("Game.Launcher.dll"))
            throw new BuildRefusedException($"the game project {project} does not reference the launcher (Game.Launcher): a game module is compiled against the launcher it runs in");
        progress?.Invoke($"Game module {module}");
        return files;
    }
}
