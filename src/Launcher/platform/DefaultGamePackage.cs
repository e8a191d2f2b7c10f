using Engine;
using ThirdParty.Packages;

namespace TamselGame.Launcher;

/// <summary>The resource package manager's default package, as the code loader sees it.</summary>
internal sealed class DefaultGamePackage : IGamePackage
{
    public static readonly DefaultGamePackage Instance = new();

    public IGameFileLoad LoadTextAsset(string location)
    {
        try
        {
            return new Load(AssetPackages.DefaultPackage.LoadAssetAsync<TextAsset>(location));
        }
        catch (InvalidOperationException ex)
        {
            // No package set up: a failed load, reported like any other.
            return new NoPackage(ex.Message);
        }
    }

    public void LoadScene(string location, SceneLoadMode mode, bool suspendLoad, int priority) =>
        AssetPackages.DefaultPackage.LoadSceneAsync(location, mode, suspendLoad, priority);

    private sealed class Load : IGameFileLoad
    {
        private readonly AssetLoadHandle<TextAsset> _handle;

        public Load(AssetLoadHandle<TextAsset> handle) => _handle = handle;

        public bool IsDone => _handle.IsDone;
        public byte[]? Bytes => _handle.Asset?.Bytes;
        public string Error => _handle.Error;
        public void Release() => _handle.Release();
    }

    private sealed class NoPackage : IGameFileLoad
    {
        public NoPackage(string error) => Error = error;

        public bool IsDone => true;
        public byte[]? Bytes => null;
        public string Error { get; }
        public void Release() { }
    }
}
