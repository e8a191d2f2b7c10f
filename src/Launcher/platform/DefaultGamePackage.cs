/*
 * Forwards text-asset and scene requests to the package manager's default package, wrapping each
 * asset handle so that callers poll, read and release it through IGameFileLoad.
 */
using Engine;
using ThirdParty.Packages;

namespace TamselGame.Launcher;

/// <summary>The resource package manager's default package (the one <see cref="VersionController"/> created).</summary>
internal sealed class DefaultGamePackage : IGamePackage
{
    public static readonly DefaultGamePackage Instance = new();

    /// <summary>
    /// Looks the default package up on each call, so Instance can exist before that package does;
    /// nothing here releases the load, so the caller must.
    /// </summary>
    public IGameFileLoad LoadTextAsset(string location) => new FileLoad(AssetPackages.DefaultPackage.LoadAssetAsync<TextAsset>(location));

    public void LoadScene(string location, SceneLoadMode mode, bool suspendLoad, int priority) =>
        AssetPackages.DefaultPackage.LoadSceneAsync(location, mode, suspendLoad, priority);

    private sealed class FileLoad(AssetLoadHandle<TextAsset> handle) : IGameFileLoad
    {
        public bool IsDone => handle.IsDone;
        public byte[]? Bytes => handle.Asset?.Bytes;
        public string Error => handle.Error;
        public void Release() => handle.Release();
    }
}
