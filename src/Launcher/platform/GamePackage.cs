using Engine;

namespace TamselGame.Launcher;

/// <summary>A file load from the resource package: awaitable, with the file's bytes once it succeeded.</summary>
internal interface IGameFileLoad : IOperation
{
    /// <summary>The file's raw bytes; null until loaded, or when the load failed.</summary>
    byte[]? Bytes { get; }

    /// <summary>Why the load failed; empty otherwise.</summary>
    string Error { get; }

    void Release();
}

/// <summary>
/// How the code loader reaches the resource package: text-asset loads and the game scene. Tests
/// replace it with a recording fake to see the order of requests and releases.
/// </summary>
internal interface IGamePackage
{
    IGameFileLoad LoadTextAsset(string location);

    void LoadScene(string location, SceneLoadMode mode, bool suspendLoad, int priority);
}
