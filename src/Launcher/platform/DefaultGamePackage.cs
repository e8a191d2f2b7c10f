using Engine;

namespace TamselGame.Launcher;

/// <summary>The resource package manager's default package (joined when the package manager lands).</summary>
internal sealed class DefaultGamePackage : IGamePackage
{
    public static readonly DefaultGamePackage Instance = new();

    public IGameFileLoad LoadTextAsset(string location) => throw new InvalidOperationException("No package manager yet.");

    public void LoadScene(string location, SceneLoadMode mode, bool suspendLoad, int priority) => throw new InvalidOperationException("No package manager yet.");
}
