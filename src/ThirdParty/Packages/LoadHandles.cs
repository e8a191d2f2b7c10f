using Engine;

namespace ThirdParty.Packages;

/// <summary>Base of asset and scene loads: holds the bundle while the caller holds the handle.</summary>
public abstract class PackageLoadHandle : PackageOperation
{
    private Action? _release;
    private bool _released;

    private protected PackageLoadHandle(EngineContext context, string location) : base(context) => Location = location;

    /// <summary>The location asked for.</summary>
    public string Location { get; }

    /// <summary>The manifest's full location of the entry (with extension).</summary>
    internal string EntryName { get; set; } = "";

    internal void Fail(string error) => Fail(new PackageFailure(PackageFailureKind.Other, error));

    /// <summary>Lets the package unload the bundle once no handle holds it. Safe to call twice.</summary>
    public void Release()
    {
        _released = true;
        var release = _release;
        _release = null;
        release?.Invoke();
        OnReleased();
    }

    private protected virtual void OnReleased() { }

    private protected void Begin<TResult>(Action release, Func<Task<TResult>> work, Action<TResult> onLoaded, bool keepBundle)
    {
        _release = release;
        RunInBackground(work, result =>
        {
            if (!keepBundle) Release();
            if (_released && keepBundle)
            {
                // Released before it finished: end the load without keeping the asset.
                Succeed();
                return;
            }
            onLoaded(result);
        });
        Completed += op =>
        {
            if (op.State == OperationState.Failed)
            {
                Log.Error($"Loading '{Location}' failed: {op.Error}");
                _release?.Invoke();
                _release = null;
            }
        };
    }
}

/// <summary>An asset load. <see cref="Asset"/> is set once it succeeded; <see cref="PackageLoadHandle.Release"/> when done with it.</summary>
public sealed class AssetLoadHandle<T> : PackageLoadHandle where T : class
{
    internal AssetLoadHandle(EngineContext context, string location) : base(context, location) { }

    public T? Asset { get; private set; }

    /// <summary>The asset as an object (null until loaded or after release).</summary>
    public object? AssetObject => Asset;

    internal void Begin(Action release, Func<Task<T>> work) => Begin(release, work, asset =>
    {
        Asset = asset;
        Succeed();
    }, keepBundle: true);

    private protected override void OnReleased() => Asset = null;
}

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
