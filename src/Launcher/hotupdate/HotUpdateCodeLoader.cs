using System.Collections;
using System.Reflection;
using Engine;
using TamselGame.Launcher;
using ThirdParty.CodeRuntime;

namespace TamselGame;

/// <summary>
/// Loads the game: the metadata of the ahead-of-time assemblies, then the game's code module
/// from the resource package, then the game's first scene, whose components live in that module.
/// </summary>
public class HotUpdateCodeLoader : SingletonMonoBase<HotUpdateCodeLoader>
{
    /// <summary>
    /// Metadata images in loading order (the package layout's list): the .NET runtime's base
    /// library, its system library, its system core library, the launcher and ThirdParty.
    /// </summary>
    public static List<string> AOTMetaAssemblyNames { get; } = [.. ThirdParty.Packages.PackageLayout.AotMetadataAssemblies];

    // Long enough for the game's first scene to show and the window to let the launcher's art go.
    private const double ReleaseAfterSeconds = 4;

    internal const string LoadFailedMessage = "游戏加载失败，请重试。";

    /// <summary>Replaces the resource package in tests; null means the package manager's default package.</summary>
    internal static IGamePackage? PackageOverride
    {
        get => PackageInUse.Value;
        set => PackageInUse.Value = value;
    }

    private static readonly EngineLocal<IGamePackage?> PackageInUse = new();

    private Type[]? allTypes;

    // Set when a step failed, so the outer routine stops after a nested one.
    private bool _failed;

    private static IGamePackage Package => PackageOverride ?? DefaultGamePackage.Instance;

    /// <summary>Starts loading the game; the launcher calls it once the resources are complete.</summary>
    public void StartLoad() => StartRoutine(StartLoadAssemblyHotfix());

    /// <summary>Every type of the game module; null until it is loaded.</summary>
    public Type[]? GetTypes() => allTypes;

    // From here on the host and every component singleton on it survive the change to the game scene.
    protected override void OnCreated() => Owner.KeepAcrossLoads();

    private IEnumerator StartLoadAssemblyHotfix()
    {
        _failed = false;
        yield return LoadMetadataForAOTAssemblies();
        if (_failed) yield break;

        LogServerHelperHttp.SendNodeLog((int)LogNode.StartLoadGameDll);
        yield return new WaitSeconds(0.1);

        var location = ThirdParty.Packages.PackageLayout.GameModuleLocation;
        var handle = Package.LoadTextAsset(location);
        yield return handle;
        if (handle.Bytes is not { } bytes)
        {
            Fail(location, handle);
            yield break;
        }
        CodeModule module;
        try
        {
            module = CodeRuntime.LoadModule(bytes);
        }
        catch (CodeModuleException ex)
        {
            handle.Release();
            Fail(location, ex.Message);
            yield break;
        }
        LoadAssemblyJustInTime(module.Assembly);
        handle.Release();

        // The launcher's work is done: the downloads' buffers, the manifest, the code images and the
        // launcher's art (released by the window once out of sight) are garbage the game should not carry.
        yield return new WaitSeconds(ReleaseAfterSeconds);
        App.ReleaseUnusedMemory();
        // The game runs: a release published ahead of its day may now be fetched in the background.
        VersionController.Instance.StartNextRelease();
    }

    private IEnumerator LoadMetadataForAOTAssemblies()
    {
        const MetadataMatch mode = MetadataMatch.Superset;
        foreach (var name in AOTMetaAssemblyNames)
        {
            var location = ThirdParty.Packages.PackageLayout.AotMetadataLocation(name);
            var handle = Package.LoadTextAsset(location);
            yield return handle;
            if (handle.Bytes is not { } bytes)
            {
                Fail(location, handle);
                yield break;
            }
            // The result is not looked at: an image the runtime refuses only leaves its checks out.
            CodeRuntime.AddAotMetadata(bytes, mode);
            handle.Release();
        }
    }

    private void LoadAssemblyJustInTime(Assembly assembly)
    {
        allTypes = assembly.GetTypes();
        Package.LoadScene("Assets/ResIn/Scene/HotUpdate", SceneLoadMode.Single, suspendLoad: false, priority: 100);
    }

    private void Fail(string location, IGameFileLoad handle)
    {
        var error = handle.Error is { Length: > 0 } e ? e : "it is not a text asset";
        handle.Release();
        Fail(location, error);
    }

    // Rather than leave the player on "正在初始化..." for good, offer to run the load again.
    private void Fail(string location, string error)
    {
        _failed = true;
        Log.Error($"HotUpdateCodeLoader: {location} could not be loaded: {error}");
        Alert.Show(LoadFailedMessage).SetRightButton(true, "重试", _ => StartLoad());
    }
}
