using Engine;

namespace ThirdParty.Packages;

/// <summary>A scene load from a package: done once the engine has built and activated the scene.</summary>
public sealed class SceneLoadHandle : PackageLoadHandle
{
    private readonly SceneLoadMode _mode;
    private SceneData? _data;
    private SceneLoadOperation? _engineLoad;

    internal SceneLoadHandle(EngineContext context, string location, SceneLoadMode mode, bool suspendLoad, int priority) : base(context, location)
    {
        _mode = mode;
        SuspendLoad = suspendLoad;
        Priority = priority;
    }

    public bool SuspendLoad { get; }

    public int Priority { get; }

    /// <summary>True when a suspended load has read its scene and waits for <see cref="ActivateScene"/>.</summary>
    public bool IsReadyToActivate => _data is not null && _engineLoad is null;

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene => _engineLoad?.Scene;

    public override bool IsDone
    {
        get
        {
            if (State == OperationState.Running && _engineLoad is { IsDone: true } load)
            {
                if (load.Error is null) Succeed();
                else Fail(load.Error);
            }
            return base.IsDone;
        }
    }

    /// <summary>Hands a suspended scene to the scene manager; it is built at the next frame.</summary>
    public void ActivateScene()
    {
        if (_data is null || _engineLoad is not null) return;
        _engineLoad = SceneManager.LoadScene(_data, EntryName, _mode);
    }

    internal void Begin(Action release, Func<Task<SceneData>> work) => Begin(release, work, data =>
    {
        _data = data;
        if (!SuspendLoad) ActivateScene();
    }, keepBundle: false);
}
