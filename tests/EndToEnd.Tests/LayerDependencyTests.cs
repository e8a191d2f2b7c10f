using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace EndToEnd.Tests;

/// <summary>
/// Which assembly of the repository may use which, read from the built assemblies' own
/// reference tables (the compiler keeps a reference only where code uses it).
/// </summary>
public sealed class LayerDependencyTests
{
    private const string Engine = "Engine";
    private const string ThirdParty = "ThirdParty";
    private const string Launcher = "Game.Launcher";
    private const string App = "TamselLauncher";
    private const string GameModule = "Game.HotUpdate";
    private const string AssetBuild = "AssetBuild";
    private const string ContentServer = "ContentServer";
    private const string SamplePackage = "SamplePackage";
    private const string EmbeddedServer = "EmbeddedServer";
    private static readonly string[] Tools = [AssetBuild, ContentServer, SamplePackage, EmbeddedServer];
    private static readonly string[] Ours = [Engine, ThirdParty, Launcher, App, GameModule, .. Tools];

    public static TheoryData<string, string, string[]> Rules => new()
    {
        // assembly, its file in the test output, the assemblies of ours it must not reference
        { Engine, "Engine.dll", Ours },
        { ThirdParty, "ThirdParty.dll", [Launcher, App, GameModule, .. Tools] },
        { Launcher, "Game.Launcher.dll", [App, GameModule, .. Tools] },
        { GameModule, "SampleGame/Game.HotUpdate.dll.bytes", [App, .. Tools] },
        // The player's program never uses a tool; the embedded default is loaded by name, in development builds only.
        { App, "TamselLauncher.dll", Tools },
        // Tools read the package formats and run none of the player's program.
        { AssetBuild, "AssetBuild.dll", [Engine, Launcher, App, GameModule, ContentServer, SamplePackage, EmbeddedServer] },
        { SamplePackage, "SamplePackage.dll", [Engine, Launcher, App, GameModule, ContentServer, EmbeddedServer] },
        { ContentServer, "ContentServer.dll", [Engine, Launcher, App, GameModule, EmbeddedServer] },
        { EmbeddedServer, "EmbeddedServer.dll", [Engine, Launcher, App, GameModule] },
    };

    [Theory, MemberData(nameof(Rules))]
    public void An_assembly_references_only_the_layers_below_it(string assembly, string file, string[] forbidden)
    {
        var references = ReferencesOf(Path.Combine(AppContext.BaseDirectory, file), assembly);
        Assert.Empty(references.Intersect(forbidden.Where(f => f != assembly)));
    }

    [Fact]
    public void The_rules_read_real_references()
    {
        // Guards the reader itself: the launcher does use the engine and the toolkit.
        var references = ReferencesOf(Path.Combine(AppContext.BaseDirectory, "Game.Launcher.dll"), Launcher);
        Assert.Contains(Engine, references);
        Assert.Contains(ThirdParty, references);
    }

    private static string[] ReferencesOf(string path, string expectedName)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var metadata = pe.GetMetadataReader();
        Assert.Equal(expectedName, metadata.GetString(metadata.GetAssemblyDefinition().Name));
        return metadata.AssemblyReferences.Select(h => metadata.GetString(metadata.GetAssemblyReference(h).Name)).ToArray();
    }
}
