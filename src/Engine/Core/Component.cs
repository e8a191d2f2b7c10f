using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Hooks: <see cref="OnCreated"/> when attached,
/// <see cref="OnFirstFrame"/> before its first frame, <see cref="OnFrame"/> every frame,
/// <see cref="OnDestroyed"/> when it or its object is destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner
    {
        get => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
        internal set => _owner = value;
    }

    public string Name => Owner.Name;

    /// <summary>Switched-off components get no frame hooks; their routines still run.</summary>
    public bool Enabled { get; set; } = true;

    internal bool Started { get; set; }

    /// <summary>Runs once, when the component is attached (or its scene is built).</summary>
    protected virtual void OnCreated() { }

    /// <summary>Runs once, before the component's first frame.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Runs every frame while the component is enabled and its object active.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Runs once, when the component or its object is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Starts a frame routine hosted on this component. The first step runs now.</summary>
    public Routine StartRoutine(IEnumerator steps) => EngineContext.Current.Routines.Start(this, steps);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine hosted on this component.</summary>
    public void StopAllRoutines() => EngineContext.Current.Routines.StopAll(this);

    internal void RunCreated() => Guard(OnCreated);
    internal void RunFirstFrame() => Guard(OnFirstFrame);
    internal void RunFrame() => Guard(OnFrame);

    internal bool WantsFrame => Enabled && !IsDestroyed && _owner is { IsDestroyed: false } o && o.ActiveInHierarchy;

    private void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        EngineContext.Current.Routines.StopAll(this);
        Guard(OnDestroyed);
        _owner?.RemoveComponent(this);
        EngineContext.Current.UnregisterComponent(this);
    }
}
