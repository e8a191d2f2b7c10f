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
        Hold(release);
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
    }

    /// <summary>Holds the bundle until <see cref="Release"/>; a failed load lets go of it at once.</summary>
    private protected void Hold(Action release)
    {
        _release = release;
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
